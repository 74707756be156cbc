#!/usr/bin/env python3
"""Compares what the game's binaries need with what the release declares.

Reads the game folder's ELF files (the executable and the .so beside it): the highest GLIBC_x.y their symbols ask
for (objdump -T) and the libraries they link (readelf -d). With --display it also starts the game there for a few
frames under LD_DEBUG=files and takes every library the game's own files load by name (OpenSSL, OpenGL, X11, the
sound libraries). Fails when the glibc floor differs from the one README.txt and the package's Depends state, or
when a library is needed whose Debian package the Depends (or, for sound, Recommends) do not name.

Usage: check-needs.py GAME_DIR --control FILE [--readme FILE] [--display :N]
"""
import argparse
import os
import re
import subprocess
import sys
import tempfile

# Linked or loaded, these come with libc6 itself.
LIBC = {"libc.so.6", "libm.so.6", "ld-linux-x86-64.so.2", "ld-linux-aarch64.so.1", "libdl.so.2",
        "libpthread.so.0", "librt.so.1"}
# Sound is optional: the game plays silent without it.
OPTIONAL = re.compile(r"^lib(asound|pulse|jack)\b")


def fail(msg):
    print(f"check-needs: FAIL: {msg}")
    sys.exit(1)


def elf_files(folder):
    for name in sorted(os.listdir(folder)):
        path = os.path.join(folder, name)
        if os.path.isfile(path):
            with open(path, "rb") as f:
                if f.read(4) == b"\x7fELF":
                    yield os.path.realpath(path)


def version_key(v):
    return tuple(int(x) for x in v.split("."))


def glibc_floor(files):
    floor, by = "0", None
    for f in files:
        out = subprocess.run(["objdump", "-T", f], capture_output=True, text=True, check=True).stdout
        for v in re.findall(r"\bGLIBC_(\d+\.\d+(?:\.\d+)?)\b", out):
            if version_key(v) > version_key(floor):
                floor, by = v, os.path.basename(f)
    return floor, by


def linked(files):
    needed = {}
    for f in files:
        out = subprocess.run(["readelf", "-d", f], capture_output=True, text=True, check=True).stdout
        for so in re.findall(r"\(NEEDED\)\s+Shared library: \[([^\]]+)\]", out):
            needed.setdefault(so, os.path.basename(f))
    return needed


def loaded(game_dir, exe, display):
    """Libraries the game's own files load while it starts and draws a few frames."""
    with tempfile.TemporaryDirectory() as tmp:
        env = {"DISPLAY": display, "HOME": os.path.join(tmp, "home"), "PATH": "/usr/bin:/bin",
               "LD_DEBUG": "files", "LD_DEBUG_OUTPUT": os.path.join(tmp, "ld")}
        os.mkdir(env["HOME"])
        run = subprocess.run([exe, "--frames", "30", "--screenshot", os.path.join(tmp, "shot.png")], env=env,
                             cwd=tmp, capture_output=True, text=True, timeout=120)
        if run.returncode != 0:
            fail(f"the game did not run for the check (exit {run.returncode}): {run.stderr.strip()[-400:]}")
        own = {os.path.realpath(os.path.join(game_dir, n)) for n in os.listdir(game_dir)}
        own.add(os.path.realpath(exe))
        asked, mapped = {}, set()
        for name in os.listdir(tmp):
            if not name.startswith("ld."):
                continue
            for line in open(os.path.join(tmp, name), errors="replace"):
                m = re.search(r"file=(\S+) \[\d+\];\s+(?:dynamically loaded|needed) by (\S+)", line)
                if m and os.path.realpath(m.group(2)) in own:
                    asked.setdefault(m.group(1), os.path.basename(m.group(2)))
                # Only a library that was found gets a link map; the runtime's probes for absent names do not.
                m = re.search(r"file=(\S+) \[\d+\];\s+generating link map", line)
                if m:
                    mapped.add(m.group(1))
        found = {os.path.basename(f): who for f, who in asked.items() if f in mapped}
        if not found:
            fail("LD_DEBUG showed no library loaded by the game: the probe did not work")
        return found


def package_of(soname):
    """The Debian package that holds this library on this machine (through the linker's cache)."""
    cache = subprocess.run(["ldconfig", "-p"], capture_output=True, text=True, check=True).stdout
    for line in cache.splitlines():
        m = re.match(r"\s*(\S+) \(([^)]*)\) => (\S+)", line)
        if m and m.group(1) == soname and ("x86-64" in m.group(2) or "AArch64" in m.group(2)):
            out = subprocess.run(["dpkg", "-S", os.path.realpath(m.group(3))], capture_output=True, text=True)
            if out.returncode != 0:
                out = subprocess.run(["dpkg", "-S", m.group(3)], capture_output=True, text=True)
            if out.returncode == 0:
                return out.stdout.split(":")[0].strip()
    return None


def field(control, name):
    text = open(control).read()
    m = re.search(rf"^{name}:(.*(?:\n .*)*)", text, re.M)
    return m.group(1).replace("\n", " ") if m else ""


def packages(relation):
    """Package names in a Depends-style field, alternatives included, with their version bounds."""
    names = {}
    for alt in re.split(r"[,|]", relation):
        m = re.match(r"\s*([a-z0-9][a-z0-9+.-]*)(?::\w+)?\s*(?:\(\s*([<>=]+)\s*([^)\s]+)\s*\))?", alt)
        if m and m.group(1):
            names[m.group(1)] = (m.group(2), m.group(3))
    return names


def base(pkg):
    # A library package renamed for the 64-bit time ABI (libssl3t64) still satisfies one named libssl3.
    return re.sub(r"t64$", "", pkg)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("game_dir")
    ap.add_argument("--control", required=True)
    ap.add_argument("--readme")
    ap.add_argument("--display")
    args = ap.parse_args()

    args.game_dir = os.path.abspath(args.game_dir)
    files = list(elf_files(args.game_dir))
    if not files:
        fail(f"no ELF files in {args.game_dir}")
    exe = os.path.join(args.game_dir, "quellbrook")
    floor, by = glibc_floor(files)
    print(f"check-needs: glibc floor {floor} (from {by}); binaries: {', '.join(os.path.basename(f) for f in files)}")

    depends = packages(field(args.control, "Depends"))
    recommends = packages(field(args.control, "Recommends"))
    declared = {base(p) for p in depends}
    if depends.get("libc6", (None, None))[0] != ">=":
        fail("Depends states no libc6 (>= VERSION)")
    if depends["libc6"][1] != floor:
        fail(f"Depends states libc6 (>= {depends['libc6'][1]}), the binaries need glibc {floor}")
    if args.readme:
        stated = re.findall(r"glibc (\d+\.\d+(?:\.\d+)?)", open(args.readme).read())
        if not stated:
            fail(f"{args.readme} states no glibc version")
        if any(s != floor for s in stated):
            fail(f"{args.readme} states glibc {', '.join(sorted(set(stated)))}, the binaries need {floor}")

    needs = linked(files)
    if args.display:
        for so, who in loaded(args.game_dir, exe, args.display).items():
            needs.setdefault(so, who)
    own = {os.path.basename(f) for f in files}
    problems = []
    for so, who in sorted(needs.items()):
        if so in own or so in LIBC:
            continue
        pkg = package_of(so)
        if pkg is None:
            problems.append(f"{so} (loaded by {who}) belongs to no installed package")
            continue
        ok = base(pkg) in declared or (OPTIONAL.match(so) and base(pkg) in {base(p) for p in recommends})
        print(f"check-needs: {so:24} {pkg:22} loaded by {who}: {'declared' if ok else 'NOT DECLARED'}")
        if not ok:
            problems.append(f"{so} (package {pkg}, loaded by {who}) is not in Depends")
        if args.readme and not OPTIONAL.match(so):
            stem = re.match(r"lib([A-Za-z0-9_+-]+?)(?:-[\d.]+)?\.so", so).group(1)
            if not re.search(rf"\blib{re.escape(stem)}\b", open(args.readme).read(), re.I):
                problems.append(f"{so} (loaded by {who}) is not named in {args.readme}")
    if problems:
        fail("; ".join(problems))
    print(f"check-needs: OK, {len(needs)} libraries, glibc {floor}: all declared")


if __name__ == "__main__":
    main()
