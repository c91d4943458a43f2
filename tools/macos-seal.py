#!/usr/bin/env python3
"""Seals a macOS app bundle with an ad-hoc signature, on any system, and checks a sealed one.

  macos-seal.py seal APP      writes APP/Contents/_CodeSignature/CodeResources (a hash of every file in the
                              bundle, the cdhash of each nested library) and signs the main program again, ad hoc,
                              binding Info.plist and CodeResources to its signature
  macos-seal.py verify APP    recomputes all of it from the files: every page of every program and library against
                              its code directory, Info.plist and CodeResources against the program's special slots,
                              every file against CodeResources, and no file left out of the seal

What codesign does for `codesign --sign - APP`, following the formats of Apple's Security sources (cs_blobs.h,
codedirectory.h, the default resource rules). Written here because no maintained signer runs on this build
machine (see docs/PACKAGING.md); nothing here is a certificate signature, only the hashes an ad-hoc seal is.
Thin arm64 programs only (the app ships no other code).
"""
import base64
import hashlib
import os
import plistlib
import re
import struct
import sys

LC_SEGMENT_64, LC_CODE_SIGNATURE = 0x19, 0x1D
MH_MAGIC_64 = 0xFEEDFACF
CSMAGIC_SUPERBLOB, CSMAGIC_CODEDIRECTORY, CSMAGIC_REQUIREMENTS, CSMAGIC_BLOBWRAPPER = 0xFADE0CC0, 0xFADE0C02, 0xFADE0C01, 0xFADE0B01
SLOT_CODEDIRECTORY, SLOT_REQUIREMENTS, SLOT_SIGNATURE = 0, 2, 0x10000
SPECIAL_INFO, SPECIAL_REQUIREMENTS, SPECIAL_RESOURCES = 1, 2, 3
CS_ADHOC, CS_EXECSEG_MAIN_BINARY = 0x2, 0x1
HASH_SHA256, PAGE_SHIFT = 2, 12
CD_VERSION = 0x20400
CD_HEADER = 88  # the code directory's fields up to and with the executable segment (version 0x20400)

# codesign's default resource rules, paths relative to Contents.
RULES = {
    "^Resources/": True,
    "^Resources/.*\\.lproj/": {"optional": True, "weight": 1000.0},
    "^Resources/.*\\.lproj/locversion.plist$": {"omit": True, "weight": 1100.0},
    "^Resources/Base\\.lproj/": {"weight": 1010.0},
    "^version.plist$": True,
}
RULES2 = {
    ".*\\.dSYM($|/)": {"weight": 11.0},
    "^(.*/)?\\.DS_Store$": {"omit": True, "weight": 2000.0},
    "^(Frameworks|SharedFrameworks|PlugIns|Plug-ins|XPCServices|Helpers|MacOS|Library/(Automator|Spotlight|LoginItems))/": {"nested": True, "weight": 10.0},
    "^.*": True,
    "^Info\\.plist$": {"omit": True, "weight": 20.0},
    "^PkgInfo$": {"omit": True, "weight": 20.0},
    "^Resources/": {"weight": 20.0},
    "^Resources/.*\\.lproj/": {"optional": True, "weight": 1000.0},
    "^Resources/.*\\.lproj/locversion.plist$": {"omit": True, "weight": 1100.0},
    "^Resources/Base\\.lproj/": {"weight": 1010.0},
    "^[^/]+$": {"nested": True, "weight": 10.0},
    "^embedded\\.provisionprofile$": {"weight": 20.0},
    "^version\\.plist$": {"weight": 20.0},
}
EMPTY_REQUIREMENTS = struct.pack(">III", CSMAGIC_REQUIREMENTS, 12, 0)
EMPTY_SIGNATURE = struct.pack(">II", CSMAGIC_BLOBWRAPPER, 8)


def fail(message):
    sys.exit(f"macos-seal: {message}")


class MachO:
    """A thin 64-bit Mach-O file: its load commands, __TEXT and __LINKEDIT, and its code signature's place."""

    def __init__(self, data, name):
        if struct.unpack_from("<I", data, 0)[0] != MH_MAGIC_64:
            fail(f"{name}: not a thin 64-bit Mach-O file")
        self.data, self.name = data, name
        ncmds = struct.unpack_from("<I", data, 16)[0]
        off, self.segments, self.signature_cmd = 32, {}, None
        for _ in range(ncmds):
            cmd, size = struct.unpack_from("<II", data, off)
            if cmd == LC_SEGMENT_64:
                segname = data[off + 8:off + 24].rstrip(b"\0").decode()
                self.segments[segname] = off
            elif cmd == LC_CODE_SIGNATURE:
                self.signature_cmd = off
            off += size

    def segment(self, name):
        at = self.segments[name]
        vmaddr, vmsize, fileoff, filesize = struct.unpack_from("<QQQQ", self.data, at + 24)
        return at, vmaddr, vmsize, fileoff, filesize

    def signature(self):
        if self.signature_cmd is None:
            return None
        dataoff, datasize = struct.unpack_from("<II", self.data, self.signature_cmd + 8)
        return dataoff, datasize


def blobs(superblob):
    magic, length, count = struct.unpack_from(">III", superblob, 0)
    if magic != CSMAGIC_SUPERBLOB:
        raise ValueError("the signature is not a superblob")
    found = {}
    for i in range(count):
        kind, off = struct.unpack_from(">II", superblob, 12 + 8 * i)
        size = struct.unpack_from(">I", superblob, off + 4)[0]
        found[kind] = superblob[off:off + size]
    return found


def page_hashes(data, limit):
    page = 1 << PAGE_SHIFT
    return [hashlib.sha256(data[i:min(i + page, limit)]).digest() for i in range(0, limit, page)]


def code_directory(identifier, code_hashes, special, code_limit, exec_base, exec_limit, exec_flags):
    """A SHA-256 code directory; special maps slot numbers to hashes."""
    ident = identifier.encode() + b"\0"
    n_special = max(special) if special else 0
    hash_offset = CD_HEADER + len(ident) + 32 * n_special
    length = hash_offset + 32 * len(code_hashes)
    header = struct.pack(">IIIIIIIII", CSMAGIC_CODEDIRECTORY, length, CD_VERSION, CS_ADHOC, hash_offset, CD_HEADER,
                         n_special, len(code_hashes), code_limit)
    header += struct.pack(">BBBBI", 32, HASH_SHA256, 0, PAGE_SHIFT, 0)
    header += struct.pack(">III", 0, 0, 0)  # scatter, team id, spare
    header += struct.pack(">QQQQ", 0, exec_base, exec_limit, exec_flags)
    assert len(header) == CD_HEADER
    slots = b"".join(special.get(i, b"\0" * 32) for i in range(n_special, 0, -1))
    return header + ident + slots + b"".join(code_hashes)


def superblob(entries):
    head = 12 + 8 * len(entries)
    index, body, off = b"", b"", head
    for kind, blob in entries:
        index += struct.pack(">II", kind, off)
        body += blob
        off += len(blob)
    return struct.pack(">III", CSMAGIC_SUPERBLOB, off, len(entries)) + index + body


def sign_program(path, identifier, info_plist, resources):
    """Signs the main program ad hoc in place, its signature binding Info.plist and CodeResources."""
    data = bytearray(open(path, "rb").read())
    m = MachO(bytes(data), path)
    if m.signature() is None:
        fail(f"{path}: no room for a signature (no LC_CODE_SIGNATURE)")
    dataoff, _ = m.signature()
    _, _, _, text_off, text_size = m.segment("__TEXT")
    link_at, _, _, link_off, _ = m.segment("__LINKEDIT")
    n_pages = (dataoff + (1 << PAGE_SHIFT) - 1) >> PAGE_SHIFT
    special = {SPECIAL_INFO: hashlib.sha256(info_plist).digest(),
               SPECIAL_REQUIREMENTS: hashlib.sha256(EMPTY_REQUIREMENTS).digest(),
               SPECIAL_RESOURCES: hashlib.sha256(resources).digest()}
    cd_size = CD_HEADER + len(identifier) + 1 + 32 * max(special) + 32 * n_pages
    size = 12 + 8 * 3 + cd_size + len(EMPTY_REQUIREMENTS) + len(EMPTY_SIGNATURE)
    size = (size + 15) & ~15
    # The load commands first (they are hashed with the first page): the signature's size, __LINKEDIT's extent.
    del data[dataoff:]
    struct.pack_into("<II", data, m.signature_cmd + 8, dataoff, size)
    link_filesize = dataoff + size - link_off
    struct.pack_into("<Q", data, link_at + 32, (link_filesize + 0x3FFF) & ~0x3FFF)  # vmsize
    struct.pack_into("<Q", data, link_at + 48, link_filesize)
    cd = code_directory(identifier, page_hashes(bytes(data), dataoff), special, dataoff, text_off, text_size,
                        CS_EXECSEG_MAIN_BINARY)
    assert len(cd) == cd_size
    blob = superblob([(SLOT_CODEDIRECTORY, cd), (SLOT_REQUIREMENTS, EMPTY_REQUIREMENTS), (SLOT_SIGNATURE, EMPTY_SIGNATURE)])
    data += blob + b"\0" * (size - len(blob))
    with open(path, "wb") as f:
        f.write(data)


def best_code_directory(path):
    """The SHA-256 code directory of a signed Mach-O file (its own or an alternate one) and the file's bytes."""
    data = open(path, "rb").read()
    m = MachO(data, path)
    where = m.signature()
    if where is None:
        fail(f"{path}: not signed")
    found = blobs(data[where[0]:where[0] + where[1]])
    for kind in [SLOT_CODEDIRECTORY] + [0x1000 + i for i in range(5)]:
        cd = found.get(kind)
        if cd and cd[37] == HASH_SHA256:
            return cd, data, found
    fail(f"{path}: no SHA-256 code directory")


def cdhash(path):
    return hashlib.sha256(best_code_directory(path)[0]).digest()[:20]


def bundle_files(contents):
    """Every file and link under Contents, relative to it, but the seal itself."""
    found = []
    for root, dirs, files in os.walk(contents):
        dirs.sort()
        for name in sorted(files) + sorted(d for d in dirs if os.path.islink(os.path.join(root, d))):
            rel = os.path.relpath(os.path.join(root, name), contents)
            if not rel.startswith("_CodeSignature/"):
                found.append(rel)
    return sorted(found)


def rule_for(rel, rules):
    """The heaviest rule that matches (codesign's order), as a dict."""
    best, weight = None, -1.0
    for pattern, rule in rules.items():
        rule = {} if rule is True else rule
        w = rule.get("weight", 1.0)
        if re.search(pattern, rel) and w > weight:
            best, weight = rule, w
    return best


def is_macho(path):
    with open(path, "rb") as f:
        return f.read(4) in (b"\xcf\xfa\xed\xfe", b"\xca\xfe\xba\xbe")


def resources_plist(contents, program):
    files, files2 = {}, {}
    for rel in bundle_files(contents):
        if rel == program:
            continue
        path = os.path.join(contents, rel)
        if os.path.islink(path):
            fail(f"{rel}: a link; this sealer records files only")
        data = open(path, "rb").read()
        sha1, sha256 = hashlib.sha1(data).digest(), hashlib.sha256(data).digest()
        legacy = rule_for(rel, RULES)
        if legacy is not None and not legacy.get("omit"):
            files[rel] = {"hash": sha1, "optional": True} if legacy.get("optional") else sha1
        rule = rule_for(rel, RULES2)
        if rule.get("omit"):
            continue
        if rule.get("nested"):
            if not is_macho(path):
                fail(f"{rel}: only code belongs where nested code goes")
            h = cdhash(path)
            files2[rel] = {"cdhash": h, "requirement": f'cdhash H"{h.hex()}"'}
        else:
            entry = {"hash": sha1, "hash2": sha256}
            if rule.get("optional"):
                entry["optional"] = True
            files2[rel] = entry
    return plistlib.dumps({"files": files, "files2": files2, "rules": RULES, "rules2": RULES2}, fmt=plistlib.FMT_XML, sort_keys=True)


def info(contents):
    data = open(os.path.join(contents, "Info.plist"), "rb").read()
    return data, plistlib.loads(data)


def seal(app):
    contents = os.path.join(app, "Contents")
    info_data, plist = info(contents)
    program = "MacOS/" + plist["CFBundleExecutable"]
    resources = resources_plist(contents, program)
    os.makedirs(os.path.join(contents, "_CodeSignature"), exist_ok=True)
    with open(os.path.join(contents, "_CodeSignature", "CodeResources"), "wb") as f:
        f.write(resources)
    sign_program(os.path.join(contents, program), plist["CFBundleIdentifier"], info_data, resources)


def verify_code(path, problems):
    """The code directory's page hashes against the file; returns the directory and its blobs."""
    cd, data, found = best_code_directory(path)
    (_, _, _, _, hash_offset, ident_offset, n_special, n_code, code_limit) = struct.unpack_from(">IIIIIIIII", cd, 0)
    page_shift = cd[39]
    page = 1 << page_shift if page_shift else code_limit
    for i in range(n_code):
        want = cd[hash_offset + 32 * i:hash_offset + 32 * (i + 1)]
        got = hashlib.sha256(data[i * page:min((i + 1) * page, code_limit)]).digest()
        if want != got:
            problems.append(f"{os.path.basename(path)}: page {i} does not match its hash")
            break
    if n_code != (code_limit + page - 1) // page:
        problems.append(f"{os.path.basename(path)}: its hashes do not cover its code")
    return cd, found, hash_offset, ident_offset, n_special


def verify(app):
    contents = os.path.join(app, "Contents")
    problems = []
    info_data, plist = info(contents)
    program = "MacOS/" + plist["CFBundleExecutable"]
    sealed = os.path.join(contents, "_CodeSignature", "CodeResources")
    if not os.path.isfile(sealed):
        fail("no _CodeSignature/CodeResources: the bundle is not sealed")
    resources = open(sealed, "rb").read()

    cd, found, hash_offset, ident_offset, n_special = verify_code(os.path.join(contents, program), problems)
    ident = cd[ident_offset:cd.index(b"\0", ident_offset)].decode()
    if ident != plist["CFBundleIdentifier"]:
        problems.append(f"the program's signature names {ident}, Info.plist {plist['CFBundleIdentifier']}")
    if not struct.unpack_from(">I", cd, 12)[0] & CS_ADHOC:
        problems.append("the program's signature is not ad hoc")
    special = lambda i: cd[hash_offset - 32 * i:hash_offset - 32 * (i - 1)] if i <= n_special else None
    if special(SPECIAL_INFO) != hashlib.sha256(info_data).digest():
        problems.append("the program's signature does not bind Info.plist")
    if special(SPECIAL_RESOURCES) != hashlib.sha256(resources).digest():
        problems.append("the program's signature does not bind CodeResources")
    if SLOT_REQUIREMENTS in found and special(SPECIAL_REQUIREMENTS) != hashlib.sha256(found[SLOT_REQUIREMENTS]).digest():
        problems.append("the program's signature does not bind its requirements")

    listed = plistlib.loads(resources)
    files2 = listed.get("files2", {})
    on_disk = [rel for rel in bundle_files(contents) if rel not in (program, "Info.plist")]
    for rel in on_disk:
        entry = files2.get(rel)
        path = os.path.join(contents, rel)
        if entry is None:
            problems.append(f"{rel}: not in the seal")
        elif "cdhash" in entry:
            verify_code(path, problems)
            if entry["cdhash"] != cdhash(path):
                problems.append(f"{rel}: its code is not the code sealed")
        elif entry.get("hash2") != hashlib.sha256(open(path, "rb").read()).digest():
            problems.append(f"{rel}: changed since it was sealed")
    for rel in sorted(set(files2) - set(on_disk)):
        if not files2[rel].get("optional"):
            problems.append(f"{rel}: sealed, but missing")
    for rel in on_disk:
        if rel.startswith(("MacOS/", "Frameworks/")) and "cdhash" not in files2.get(rel, {}):
            problems.append(f"{rel}: code sealed as a resource")
    if problems:
        sys.exit("macos-seal: the seal does not hold:\n  " + "\n  ".join(problems))
    nested = sum(1 for e in files2.values() if "cdhash" in e)
    print(f"sealed: the program's ad-hoc signature ({n_special} special slots) binds "
          f"Info.plist and CodeResources; CodeResources holds {len(files2) - nested} resources and {nested} libraries, "
          f"every file of the bundle; every page of code matches its hash")


if __name__ == "__main__":
    if len(sys.argv) != 3 or sys.argv[1] not in ("seal", "verify"):
        sys.exit(__doc__)
    (seal if sys.argv[1] == "seal" else verify)(sys.argv[2])
