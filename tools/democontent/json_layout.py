#!/usr/bin/env python3
"""The layout of the content's JSON files: indented, with every array of numbers on one line (a vector,
a colour, a key frame), so a file reads as its structure instead of a column of lone numbers.

    json_layout.py            lays out every JSON file of content/ and content-patch/ in place
    json_layout.py --check    lists the files that are not laid out so, and fails if there are any

Only the white space inside number arrays changes; every other character, numbers included, stays."""
import json
import os
import re
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
FOLDERS = ("content", "content-patch")
ENDINGS = (".json", ".prefab", ".controller", ".overridecontroller", ".avatar")

_NUMBER = r"-?(?:0|[1-9][0-9]*)(?:\.[0-9]+)?(?:[eE][+-]?[0-9]+)?"
# A number array that spans lines. JSON strings hold no raw line break, so the opening bracket
# followed by one is never inside a string.
_SPLIT_ARRAY = re.compile(r"\[[ \t]*\r?\n\s*(" + _NUMBER + r"(?:\s*,\s*" + _NUMBER + r")*)\s*\]")
_COMMA = re.compile(r"\s*,\s*")


def layout(text):
    """The text with every number array on one line."""
    return _SPLIT_ARRAY.sub(lambda m: "[" + ", ".join(_COMMA.split(m.group(1))) + "]", text)


def dumps(doc):
    """A document as the content keeps it: two-space indent, number arrays on one line, a final line break."""
    return layout(json.dumps(doc, indent=2)) + "\n"


def content_files(root=ROOT):
    for folder in FOLDERS:
        for base, _, names in os.walk(os.path.join(root, folder)):
            for name in sorted(names):
                if name.endswith(ENDINGS):
                    yield os.path.join(base, name)


def main():
    check = sys.argv[1:] == ["--check"]
    if sys.argv[1:] and not check:
        sys.exit(__doc__)
    wrong = []
    for path in content_files():
        with open(path, encoding="utf-8", newline="") as f:
            text = f.read()
        laid = layout(text)
        if laid == text:
            continue
        if json.loads(laid) != json.loads(text):
            sys.exit(f"{path}: the layout would change the document")
        wrong.append(os.path.relpath(path, ROOT))
        if not check:
            with open(path, "w", encoding="utf-8", newline="") as f:
                f.write(laid)
    for rel in wrong:
        print(("not laid out: " if check else "laid out: ") + rel)
    if check and wrong:
        sys.exit(1)


if __name__ == "__main__":
    main()
