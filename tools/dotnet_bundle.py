"""The files a .NET single-file program carries inside it (the managed assemblies, the runtime's settings).

  dotnet_bundle.py PROGRAM    prints each embedded file's path, one a line; exits 1 when PROGRAM is no bundle.

The host finds its bundle through the header offset written just before a fixed signature in the program; the
header lists every embedded file (its offset, size and path). Formats 2 to 6 of the .NET host are read.
"""
import struct
import sys

# SHA-256 of ".net core bundle": the host's marker, with the header's offset in the 8 bytes before it.
MARKER = bytes.fromhex("8b1202b96a612038727b930214d7a03213f5b9e6efae3318ee3b2dce24b36aae")


def _string(d, p):
    n, shift = 0, 0
    while True:
        b = d[p]
        p += 1
        n |= (b & 0x7F) << shift
        shift += 7
        if b < 0x80:
            break
    return d[p:p + n].decode("utf-8"), p + n


def entries(data):
    """[(path, offset, size)] of the files in a single-file program's bytes, or None when it carries none."""
    at = data.find(MARKER)
    if at < 8:
        return None
    p = struct.unpack_from("<q", data, at - 8)[0]
    if p <= 0 or p >= len(data):
        return None  # the host itself, before a bundle was written into it
    major, _, count = struct.unpack_from("<IIi", data, p)
    if not 2 <= major <= 6:
        sys.exit(f"bundle format {major} is not one this script reads")
    p += 12
    _, p = _string(data, p)  # the bundle's id
    p += 8 * 5  # where deps.json and runtimeconfig.json are, and the flags
    found = []
    for _ in range(count):
        offset, size = struct.unpack_from("<qq", data, p)
        p += 16
        if major >= 6:
            compressed = struct.unpack_from("<q", data, p)[0]
            p += 8
            size = compressed or size
        p += 1  # the file's kind
        path, p = _string(data, p)
        found.append((path, offset, size))
    return found


def read(path):
    with open(path, "rb") as f:
        return entries(f.read())


if __name__ == "__main__":
    listed = read(sys.argv[1])
    if listed is None:
        sys.exit(f"{sys.argv[1]}: not a .NET single-file program")
    for name, _, _ in listed:
        print(name)
