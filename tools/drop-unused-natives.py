#!/usr/bin/env python3
"""Removes the native libraries of a published build that no code of it loads.

  drop-unused-natives.py PUBLISH_DIR

The NuGet packages copy their native library whether or not the trimmer kept the managed code that loads it:
HarfBuzz's came for the SVG reader alone, which the packages leave out. With assemblies (beside the program or
inside a single-file one), the library stays while its managed assembly does; a Native AOT program has none, and
keeps the library's import name in its bytes only while the code that calls it is compiled in.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import dotnet_bundle  # noqa: E402

MANAGED_FOR = {"libHarfBuzzSharp": "HarfBuzzSharp.dll"}

folder = sys.argv[1]
files = sorted(f for f in os.listdir(folder) if os.path.isfile(os.path.join(folder, f)))
assemblies = {f for f in files if f.endswith(".dll")}
programs = [f for f in files if not os.path.splitext(f)[1] or f.endswith(".exe")]
for p in programs:
    assemblies |= {name for name, _, _ in dotnet_bundle.read(os.path.join(folder, p)) or []}
for lib in files:
    stem = lib.split(".")[0]
    if stem not in MANAGED_FOR or lib == MANAGED_FOR[stem]:
        continue
    if assemblies & {"System.Private.CoreLib.dll"}:
        used = MANAGED_FOR[stem] in assemblies
    else:  # Native AOT
        used = any(stem.encode() in open(os.path.join(folder, p), "rb").read() for p in programs)
    if not used:
        print(f"leaving out {lib}: no code of the build loads it")
        os.remove(os.path.join(folder, lib))
