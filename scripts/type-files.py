#!/usr/bin/env python3
"""Prints the share of types of 40 or more lines that live in a file named after something else.

A type matches its file when the file is `Type.cs`, or `Type.Facet.cs` for a part of a partial
type. Nested types count with the type that holds them. Usage: scripts/type-files.py [--list] [DIR ...]
(default: src/Engine src/Framework src/Client tools)."""
import os
import re
import sys

DECL = re.compile(r"\b(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+([A-Za-z_][A-Za-z0-9_]*)")
MIN_LINES = 40


def strip(text):
    """Blanks comments, strings and characters, keeping line breaks, so braces can be counted."""
    out = []
    i, n = 0, len(text)
    while i < n:
        c = text[i]
        if text.startswith("//", i):
            j = text.find("\n", i)
            j = n if j < 0 else j
            out.append(" " * (j - i)); i = j
        elif text.startswith("/*", i):
            j = text.find("*/", i + 2)
            j = n if j < 0 else j + 2
            out.append(re.sub(r"[^\n]", " ", text[i:j])); i = j
        elif c == '"' or (c in "@$" and i + 1 < n and text[i + 1] in '"$@'):
            j = i
            while j < n and text[j] in "@$":
                j += 1
            verbatim = "@" in text[i:j]
            if text.startswith('"""', j):
                k = text.find('"""', j + 3)
                k = n if k < 0 else k + 3
                while k < n and text[k] == '"':
                    k += 1
            else:
                k = j + 1
                while k < n:
                    if verbatim and text.startswith('""', k):
                        k += 2; continue
                    if not verbatim and text[k] == "\\":
                        k += 2; continue
                    if text[k] == '"':
                        k += 1; break
                    if text[k] == "\n" and not verbatim:
                        break
                    k += 1
            out.append(re.sub(r"[^\n]", " ", text[i:k])); i = k
        elif c == "'":
            k = i + 1
            while k < n and text[k] != "'" and text[k] != "\n":
                k += 2 if text[k] == "\\" else 1
            out.append(" " * (k + 1 - i)); i = k + 1
        else:
            out.append(c); i += 1
    return "".join(out)


def types_in(path):
    """Yields (name, lines) for each outermost type declared in the file."""
    code = strip(open(path, encoding="utf-8-sig").read())
    depth = 0
    ns_depths = set()
    pending = None  # (name, start line) of a declaration whose body has not opened yet
    open_types = []  # (name, start line, depth at which its body opened)
    line = 1
    i = 0
    tokens = re.finditer(r"\n|\{|\}|;|\bnamespace\b|" + DECL.pattern, code)
    for m in tokens:
        s = m.group(0)
        if s == "\n":
            line += 1
        elif s == "namespace":
            pending = ("<ns>", line)
        elif s == "{":
            depth += 1
            if pending:
                if pending[0] == "<ns>":
                    ns_depths.add(depth)
                elif not open_types:
                    open_types.append((pending[0], pending[1], depth))
                pending = None
        elif s == "}":
            if open_types and open_types[-1][2] == depth:
                name, start, _ = open_types.pop()
                yield name, line - start + 1
            ns_depths.discard(depth)
            depth -= 1
        elif s == ";":
            if pending and not open_types:
                # a file-scoped namespace, or a type with no body (record Foo(int A);)
                if pending[0] != "<ns>":
                    yield pending[0], 1
                pending = None
        else:
            if not open_types and pending is None:
                pending = (m.group(1), line)
            line += s.count("\n")


def main(argv):
    listing = "--list" in argv
    roots = [a for a in argv if not a.startswith("--")] or ["src/Engine", "src/Framework", "src/Client", "tools"]
    total = misplaced = 0
    rows = []
    for root in roots:
        for dirpath, dirnames, files in os.walk(root):
            dirnames[:] = [d for d in dirnames if d not in ("bin", "obj")]
            for f in sorted(files):
                if not f.endswith(".cs"):
                    continue
                path = os.path.join(dirpath, f)
                stem = f[:-3]
                for name, lines in types_in(path):
                    if lines < MIN_LINES:
                        continue
                    total += 1
                    if stem != name and not stem.startswith(name + "."):
                        misplaced += 1
                        rows.append((path, name, lines))
    if listing:
        for path, name, lines in sorted(rows):
            print(f"{path}: {name} ({lines} lines)")
    share = 100.0 * misplaced / total if total else 0.0
    print(f"{misplaced} of {total} types of {MIN_LINES}+ lines live in a file of another name: {share:.1f} %")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
