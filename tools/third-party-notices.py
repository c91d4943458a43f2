#!/usr/bin/env python3
"""The third-party notices of a published build, made from the licence files its NuGet packages ship.

  third-party-notices.py --assets OBJ/project.assets.json [--ilc OBJ/.../SundownShop.ilc.rsp] [--sources DIR]
                         --out FILE PUBLISH_DIR
      Finds the package every library in PUBLISH_DIR comes from (and, for a Native AOT build, every package
      whose code the program holds, by the symbols of the compiler's object file beside RSP) and writes each package's licence and notices. Fails naming a library that
      comes from no known package, or a package with no licence to give. Third-party data built into the game's
      own assemblies has its licence beside the project that embeds it, DIR/PROJECT/LICENSE-NAME.txt.
  third-party-notices.py --check NOTICES DIR
      Fails naming every library or program in DIR (an unpacked package) that NOTICES does not list, and every
      entry without a licence text.

A package that ships no licence file has its project's own licence file in tools/licenses/packages/ID.txt, or,
where its nuspec names the copyright holder, its licence from its nuspec's SPDX expression (the standard texts are
in tools/licenses/). A native library inside such a package needs a text of its own, tools/licenses/native/NAME.txt:
the package's expression covers only its managed code. A licence with its template's blanks still in it
("[yyyy] [name of copyright owner]"), or an entry that names no copyright holder, is an error.
"""
import argparse
import json
import os
import re
import subprocess
import sys
import xml.etree.ElementTree as ET

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import dotnet_bundle  # noqa: E402

HERE = os.path.dirname(os.path.abspath(__file__))
LICENSES = os.path.join(HERE, "licenses")
LICENSE_FILE = re.compile(r"^(license|licence|copying|notice|third-party-notices|thirdpartynotices)(\.(txt|md))?$", re.I)
BINARY_EXT = (".dll", ".so", ".dylib", ".exe")
RULE = "=" * 80
# The blanks of licence templates, left unfilled: the text is not the component's own.
PLACEHOLDER = re.compile(r"\[yyyy\]|\[name of copyright owner\]|<year>|<copyright holders?>|\{yyyy\}|\[fullname\]", re.I)
COPYRIGHT = re.compile(r"^(Copyright:? .*\S|.*(Copyright \([cC]\)|Copyright ©|©|Copyright \d{4}).*)$", re.M)


def is_binary(path):
    name = os.path.basename(path)
    if name.endswith(BINARY_EXT):
        return True
    with open(path, "rb") as f:
        magic = f.read(4)
    return magic in (b"\x7fELF", b"\xcf\xfa\xed\xfe", b"\xca\xfe\xba\xbe")


def binaries(folder):
    """Every program and library of an unpacked build, relative to it; the game's content is data. The assemblies
    inside a single-file program count too, as PROGRAM/NAME."""
    found = []
    for root, dirs, files in os.walk(folder):
        dirs[:] = sorted(d for d in dirs if d != "content")
        for name in sorted(files):
            path = os.path.join(root, name)
            if not os.path.islink(path) and is_binary(path):
                rel = os.path.relpath(path, folder)
                found.append(rel)
                inside = dotnet_bundle.read(path) if not name.endswith(BINARY_EXT) else None
                found += [f"{rel}/{inner}" for inner, _, _ in inside or [] if inner.endswith(BINARY_EXT)]
    return found


def native_stem(name):
    stem = re.sub(r"(\.so(\.\d+)*|\.dylib|\.dll)$", "", name)
    return stem[3:] if stem.startswith("lib") else stem


class Package:
    def __init__(self, pid, version, folder):
        self.id, self.version, self.folder = pid, version, folder
        self.files = set()  # the names this package puts into the build
        self.native = set()
        nuspec = next((f for f in os.listdir(folder) if f.endswith(".nuspec")), None)
        self.meta = {}
        if nuspec:
            root = ET.parse(os.path.join(folder, nuspec)).getroot()
            for el in root.iter():
                tag = el.tag.split("}")[-1]
                if tag in ("copyright", "authors", "projectUrl") and el.text:
                    self.meta[tag] = el.text.strip()
                if tag == "license":
                    self.meta["license"] = (el.get("type"), (el.text or "").strip())

    def shipped_licences(self):
        names = sorted(f for f in os.listdir(self.folder) if LICENSE_FILE.match(f))
        kind, value = self.meta.get("license", (None, None))
        if kind == "file" and value not in names:
            names.append(value)
        return [os.path.join(self.folder, n) for n in names]

    def expression(self):
        kind, value = self.meta.get("license", (None, None))
        return value if kind == "expression" else None


def load_packages(assets_path):
    assets = json.load(open(assets_path))
    folders = list(assets["packageFolders"])
    def folder_of(pid, version):
        for f in folders:
            d = os.path.join(f, pid.lower(), version.lower())
            if os.path.isdir(d):
                return d
        sys.exit(f"notices: package {pid} {version} is not in {', '.join(folders)}")
    packages, by_file = {}, {}
    for target, libs in assets["targets"].items():
        if "/" not in target:
            continue  # the RID-specific graph is the one that was published
        for key, lib in libs.items():
            if lib.get("type") != "package":
                continue
            pid, version = key.split("/")
            p = packages.setdefault(pid, Package(pid, version, folder_of(pid, version)))
            for kind in ("runtime", "native"):
                for asset in lib.get(kind, {}):
                    name = os.path.basename(asset)
                    if name != "_._":
                        by_file.setdefault(name, p)
                        if kind == "native":
                            p.native.add(name)
    # Runtime and host packs: what they hold is in their RuntimeList.xml, else in their runtimes/ folder.
    for fw in assets["project"]["frameworks"].values():
        for dep in fw.get("downloadDependencies", []):
            pid, version = dep["name"], dep["version"].strip("[]").split(",")[0].strip()
            p = packages.setdefault(pid, Package(pid, version, folder_of(pid, version)))
            for root, _, files in os.walk(p.folder):
                for name in files:
                    if name.endswith(BINARY_EXT) or name in ("apphost", "singlefilehost", "createdump"):
                        by_file.setdefault(name, p)
    own = {lib.split("/")[0] for t in assets["targets"].values() for lib, v in t.items() if v.get("type") == "project"}
    own.add(assets["project"]["restore"]["projectName"])
    return assets, folders, packages, by_file, own


def package_of_path(path, folders, packages):
    for f in folders:
        if path.startswith(f):
            pid_lower = os.path.relpath(path, f).split(os.sep)[0]
            return next((p for p in packages.values() if p.id.lower() == pid_lower), None)
    return None


def generate(args):
    assets, folders, packages, by_file, own = load_packages(args.assets)
    program = assets["project"]["restore"]["projectName"]
    used, own_files, problems = {}, [], []
    for rel in binaries(args.publish):
        name = os.path.basename(rel)
        stem = re.sub(r"\.(dll|exe)$", "", name)
        # PROGRAM.r2r.dll: the precompiled code of a single-file program's assemblies, made by this build.
        if stem in own or stem == program + ".r2r":
            own_files.append(rel)
            continue
        p = by_file.get(name)
        if p is None:
            problems.append(f"{rel}: comes from no package of this build")
            continue
        used.setdefault(p.id, (p, []))[1].append(rel)
    compiled_in = set()
    if args.ilc:
        # The compiler is given every assembly the build references; the trimmed program holds code of fewer. Its
        # object file names each compiled symbol after the assembly it comes from (SkiaSharp_..., Svg_Skia_...),
        # so a package counts where one of its assemblies left code there.
        obj = os.path.join(os.path.dirname(args.ilc), os.path.basename(args.ilc).replace(".ilc.rsp", ".o"))
        symbols = None
        if os.path.exists(obj):
            out = subprocess.run(["nm", "--defined-only", obj], capture_output=True, text=True)
            if out.returncode == 0:
                symbols = out.stdout
        for line in open(args.ilc):
            line = line.strip()
            path = line[3:] if line.startswith("-r:") else None
            p = package_of_path(path, folders, packages) if path else None
            if not p:
                continue
            mangled = re.sub(r"[^A-Za-z0-9]", "_", os.path.splitext(os.path.basename(path))[0]) + "_"
            if symbols is None or mangled in symbols:
                compiled_in.add(p.id)
        # The runtime and the compiler's own libraries are linked into the program too.
        compiled_in |= {p.id for p in packages.values() if "ILCompiler" in p.id or "NativeAOT" in p.id}
        for pid in compiled_in:
            used.setdefault(pid, (packages[pid], []))
    if program + ".exe" in map(os.path.basename, own_files) or program in map(os.path.basename, own_files):
        # A single-file program is the runtime pack's host, with the assemblies inside it; else the apphost's.
        single = any(rel.startswith(program + "/") or f"/{program}/" in rel for rel in own_files + [r for v in used.values() for r in v[1]])
        host = next((p for p in packages.values() if ("Microsoft.NETCore.App.Runtime." if single else ".App.Host.") in p.id), None)
        if host and not args.ilc:
            used.setdefault(host.id, (host, [])) # the program's launcher is the .NET host's
            compiled_in.add(host.id)

    sections, texts_seen = [], {}
    for pid in sorted(used, key=str.lower):
        p, files = used[pid]
        licences = p.shipped_licences()
        texts = [(os.path.basename(f), open(f, encoding="utf-8", errors="replace").read().strip()) for f in licences]
        natives = sorted(set(map(os.path.basename, files)) & p.native)
        own_text = os.path.join(LICENSES, "packages", pid + ".txt")
        if not licences and os.path.exists(own_text):
            texts.append((f"{pid}'s licence", open(own_text, encoding="utf-8").read().strip()))
        elif not licences:
            expr = p.expression()
            if not expr:
                problems.append(f"{pid} {p.version}: ships no licence file and names no licence")
                continue
            if "copyright" not in p.meta:
                problems.append(f"{pid} {p.version}: ships no licence file and names no copyright holder; put its "
                                f"project's own licence in tools/licenses/packages/{pid}.txt")
                continue
            for spdx in re.findall(r"[A-Za-z0-9.\-+]+", expr):
                if spdx in ("AND", "OR", "WITH"):
                    continue
                path = os.path.join(LICENSES, spdx + ".txt")
                if not os.path.exists(path):
                    problems.append(f"{pid} {p.version}: no standard text for its licence {spdx} in tools/licenses")
                    continue
                texts.append((spdx, open(path, encoding="utf-8").read().strip()))
            # The expression is the package's; the native code it carries has a licence of its own.
            for native in natives:
                path = os.path.join(LICENSES, "native", native_stem(native) + ".txt")
                if not os.path.exists(path):
                    problems.append(f"{native} (from {pid}): the package ships no licence for it; "
                                    f"add tools/licenses/native/{native_stem(native)}.txt")
                    continue
                texts.append((native, open(path, encoding="utf-8").read().strip()))
        lines = [RULE, f"[{pid} {p.version}]"]
        if files:
            lines.append("Files: " + ", ".join(sorted(map(os.path.basename, files), key=str.lower)))
        if pid in compiled_in:
            lines.append(f"Compiled into: {program}")
        for key, label in (("copyright", "Copyright"), ("authors", "Authors"), ("projectUrl", "Project")):
            if key in p.meta:
                lines.append(f"{label}: {p.meta[key]}")
        if p.expression():
            lines.append(f"License: {p.expression()}")
        lines.append("")
        shipped = {os.path.basename(f) for f in licences}
        for title, text in texts:
            # A package's own files are its own words (FreeType's asks to fill in "<year>" where it is quoted);
            # the texts this project supplies must be filled in.
            if title not in shipped and PLACEHOLDER.search(text):
                problems.append(f"{pid}: {title} is a licence template with its blanks unfilled ({PLACEHOLDER.search(text).group(0)})")
            if text in texts_seen:
                lines.append(f"{title}: the same text as {texts_seen[text]}'s above.")
            else:
                texts_seen[text] = pid
                lines += [f"--- {title}", "", text, ""]
        sections.append("\n".join(lines))

    # Third-party data inside the game's own assemblies (a phrase model, say): its licence sits beside the project.
    projects = sorted(d for d in os.listdir(args.sources) if os.path.isdir(os.path.join(args.sources, d))) if args.sources else []
    for project in projects:
        for name in sorted(os.listdir(os.path.join(args.sources, project))):
            m = re.match(r"^LICENSE-(.+)\.txt$", name)
            if m:
                text = open(os.path.join(args.sources, project, name), encoding="utf-8").read().strip()
                if PLACEHOLDER.search(text) or not COPYRIGHT.search(text):
                    problems.append(f"{project}/{name}: not the component's own licence (a template's blanks, or no copyright line)")
                sections.append("\n".join([RULE, f"[{m.group(1)}, built into {project}]", f"License file: {name}", "", text, ""]))

    # Licences of third-party content (the font) ship beside it in the content folder.
    content = os.path.join(args.publish, "content")
    for root, _, files in sorted(os.walk(content)):
        for name in sorted(files):
            if LICENSE_FILE.match(name) or name.upper().startswith("LICENSE"):
                rel = os.path.relpath(os.path.join(root, name), args.publish)
                text = open(os.path.join(root, name), encoding="utf-8").read().strip()
                if PLACEHOLDER.search(text) or not COPYRIGHT.search(text):
                    problems.append(f"{name}: not the component's own licence (a template's blanks, or no copyright line)")
                sections.append("\n".join([RULE, f"[{os.path.relpath(root, args.publish)}]", f"License file: {rel}", "", text, ""]))

    if problems:
        sys.exit("notices:\n  " + "\n  ".join(problems))
    head = [
        "Sundown Shop: third-party notices",
        "",
        "The game carries the libraries below. Each entry names the files of this package that come from it",
        "(or the program it is compiled into) and gives the licence and notices it ships with.",
        "",
        RULE,
        "[Sundown Shop: the game's own code and content]",
        "Files: " + ", ".join(sorted(map(os.path.basename, own_files), key=str.lower)),
        "License: proprietary; all rights reserved.",
        "",
    ]
    with open(args.out, "w", encoding="utf-8") as f:
        f.write("\n".join(head) + "\n" + "\n".join(sections))
    print(f"notices: {len(sections)} entries for {len(own_files)} own and "
          f"{sum(len(v[1]) for v in used.values())} third-party files, {len(compiled_in)} packages compiled in")


def check(args):
    text = open(args.notices, encoding="utf-8").read()
    listed = set()
    for line in text.splitlines():
        if line.startswith("Files: "):
            listed |= {n.strip() for n in line[len("Files: "):].split(",")}
    problems = [f"{rel}: not in the notices" for rel in binaries(args.dir) if os.path.basename(rel) not in listed]
    sections = re.findall(r"^=+\n\[(.+)\]\n(.*?)(?=^=+\n\[|\Z)", text, re.M | re.S)
    for title, section in sections[1:]:
        if not re.search(r"^(--- .+|License file: .+)\n\n\S", section, re.M) and "the same text as" not in section:
            problems.append(f"{title}: no licence text")
        if not COPYRIGHT.search(section) and "the same text as" not in section:
            problems.append(f"{title}: names no copyright holder")
    if args.assets:
        # Where a package ships its own licence files, those are the texts its entry gives, word for word.
        _, _, packages, _, _ = load_packages(args.assets)
        whole = {title: section for title, section in sections}
        for p in packages.values():
            section = whole.get(f"{p.id} {p.version}")
            if section is None:
                continue
            for f in p.shipped_licences():
                own = open(f, encoding="utf-8", errors="replace").read().strip()
                if own not in text:
                    problems.append(f"{p.id}: its entry lacks the package's own {os.path.basename(f)}")
    if problems:
        sys.exit(f"notices {args.notices}:\n  " + "\n  ".join(problems))


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--assets")
    ap.add_argument("--ilc")
    ap.add_argument("--sources")
    ap.add_argument("--out")
    ap.add_argument("--check", dest="notices")
    ap.add_argument("folder")
    args = ap.parse_args()
    if args.notices:
        args.dir = args.folder
        check(args)
    elif args.assets and args.out:
        args.publish = args.folder
        generate(args)
    else:
        ap.error("give --assets and --out, or --check")


if __name__ == "__main__":
    main()
