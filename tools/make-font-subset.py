#!/usr/bin/python3
"""Rebuilds the interface fonts in assets/fonts/ from Debian's fonts-mplus.

The subset holds printable ASCII, a little Latin-1, the kana, common Japanese
punctuation and every other character that a text table, scene file or game
string literal of the game uses. Run it again whenever texts change; the engine tests fail
until the shipped subset covers every text.

Needs Debian packages: fonts-mplus, fonttools (python3-fonttools).
Usage: tools/make-font-subset.py [--check]   (--check only verifies coverage)
"""
import pathlib
import re
import subprocess
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
ASSETS = ROOT / "assets"
OUT = ASSETS / "fonts"
SOURCES = {  # shipped file -> file name inside the Debian package
    "mplus1-regular.otf": "Mplus1-Regular.otf",
    "mplus1-bold.otf": "Mplus1-Bold.otf",
}
GAME_SOURCES = ["src/Brumlo.Game", "src/Brumlo"]
LITERAL = re.compile(r'"(?:[^"\\\n]|\\.)*"')


def base_chars():
    chars = {chr(c) for c in range(0x20, 0x7F)}
    chars |= set("°×÷·éü«»©")
    chars |= {chr(c) for c in range(0x3041, 0x3095)}          # hiragana
    chars |= {chr(c) for c in range(0x30A1, 0x30FB)} | {"ー"}  # katakana
    chars |= set("、。「」『』！？・…〜（）：％＋－＝／　０１２３４５６７８９")
    return chars


def text_chars():
    """Every character the game's texts use, with the file that first used it."""
    found = {}
    files = [p for p in ASSETS.rglob("*") if p.is_file() and OUT not in p.parents]
    for p in sorted(files):
        try:
            text = p.read_text(encoding="utf-8")
        except (UnicodeDecodeError, OSError):
            continue
        for ch in text:
            found.setdefault(ch, p)
    # Game and program strings are shown to the player; the engine shows ASCII only.
    for p in sorted(f for d in GAME_SOURCES for f in (ROOT / d).rglob("*.cs")):
        for line in p.read_text(encoding="utf-8").splitlines():
            for lit in LITERAL.findall(line):
                for ch in lit[1:-1]:
                    found.setdefault(ch, p)
    return {ch: p for ch, p in found.items() if ch.isprintable() or ch == "\u3000"}


def package_font(name):
    out = subprocess.run(["dpkg", "-L", "fonts-mplus"], capture_output=True, text=True)
    if out.returncode != 0:
        sys.exit("fonts-mplus is not installed: apt-get install fonts-mplus fonttools")
    for line in out.stdout.splitlines():
        if line.endswith("/" + name):
            return pathlib.Path(line)
    sys.exit(f"{name} not found in fonts-mplus")


def covered(font_path):
    from fontTools.ttLib import TTFont
    return {chr(c) for c in TTFont(font_path).getBestCmap()}


def main():
    check_only = "--check" in sys.argv[1:]
    used = text_chars()
    wanted = base_chars() | set(used)
    failed = False
    for shipped, source in SOURCES.items():
        src = package_font(source)
        missing = sorted(ch for ch in wanted if ch not in covered(src))
        # Base characters the source lacks (rare small kana) are dropped; used ones are fatal.
        fatal = [ch for ch in missing if ch in used]
        for ch in fatal:
            print(f"error: {source} has no glyph for {ch!r} (U+{ord(ch):04X}) used in {used[ch].relative_to(ROOT)}",
                  file=sys.stderr)
            failed = True
        chars = "".join(sorted(ch for ch in wanted if ch not in missing))
        if check_only or fatal:
            continue
        chars_file = OUT / "chars.txt"
        OUT.mkdir(parents=True, exist_ok=True)
        chars_file.write_text(chars, encoding="utf-8")
        subprocess.run([sys.executable, "-m", "fontTools.subset", str(src),
                        f"--text-file={chars_file}", f"--output-file={OUT / shipped}",
                        "--layout-features=", "--no-hinting", "--desubroutinize", "--notdef-outline",
                        "--name-IDs=0,1,2,3,4,5,6,13,14",
                        "--drop-tables+=GSUB,GPOS,GDEF,vhea,vmtx,VORG,gasp"], check=True)
        have = covered(OUT / shipped)
        lost = [ch for ch in chars if ch not in have]
        if lost:
            print(f"error: subset {shipped} lost {''.join(lost)!r}", file=sys.stderr)
            failed = True
        print(f"{shipped}: {len(have)} glyphs, {(OUT / shipped).stat().st_size} bytes")
    if failed:
        sys.exit(1)
    if not check_only:
        write_licence()


def write_licence():
    text = subprocess.run(["zcat", "-f", "/usr/share/doc/fonts-mplus/copyright"],
                          capture_output=True, text=True, check=True).stdout
    lines = text.splitlines()
    start = max(i for i, line in enumerate(lines) if line.strip() == "License: OFL-1.1") + 1
    body = []
    for line in lines[start:]:
        if line and not line.startswith(" "):
            break
        body.append("" if line.strip() == "." else line[1:])
    head = ("M PLUS 1 (Regular and Bold), subset by tools/make-font-subset.py.\n"
            "Copyright 2002-2022 The M+ FONTS Project Authors\n\n"
            "This Font Software is licensed under the SIL Open Font License, Version 1.1.\n\n")
    (OUT / "OFL.txt").write_text(head + "\n".join(body).strip() + "\n", encoding="utf-8")


if __name__ == "__main__":
    main()
