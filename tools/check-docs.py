#!/usr/bin/env python3
"""Every name a document shows in backticks must still be in the tree.

A map that names a file that moved or a method that was renamed sends its reader nowhere, so
this reads the documents (by default README.md, CHANGELOG.md and docs/*.md) and checks:
  - a backticked path whose first folder is one of the repository's (src/, tests/, docs/, ...)
    exists;
  - every identifier in a backticked span (a word with a capital letter or an underscore in it,
    such as `BattleCtrl.Update` or `Setting_KeyRecord`) appears as a word in the code, the
    scripts or the project files;
  - every `--option` shown is an option the program, a script or a tool knows;
  - every relative link [text](path) leads to a file that exists.
Paths of the player's folders (`state/upshot.log`, `records/`) and texts in quotes are not the
tree's, and are left alone. Prints one line per name it cannot find; exits 1 if there is one.

Usage: tools/check-docs.py [FILE.md ...]   (default: README.md, CHANGELOG.md and docs/*.md but the
                                           performance notes, which name outside tools as they were tried)
"""
import os
import re
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CODE_DIRS = ["src", "tests", "bench", "tools", "packaging", ".ci"]
CODE_FILES = ["Directory.Build.props", "Upshot.sln"]
SKIP_DIRS = {"bin", "obj", "node_modules", ".git"}
TEXT_EXT = {".cs", ".csproj", ".sh", ".py", ".proj", ".props", ".plist", ".json", ".desktop",
            ".c", ".txt", ".sln", ".manifest", ""}
TREE_TOPS = {"src", "tests", "bench", "tools", "packaging", "docs", ".ci", "artifacts", "out"}
# made by a build or a run, never kept in the repository
MADE_TOPS = {"artifacts", "out"}


def code_words():
    words = set()
    paths = [os.path.join(ROOT, f) for f in CODE_FILES]
    for d in CODE_DIRS:
        for base, dirs, files in os.walk(os.path.join(ROOT, d)):
            dirs[:] = [x for x in dirs if x not in SKIP_DIRS]
            for f in files:
                if os.path.splitext(f)[1] in TEXT_EXT:
                    paths.append(os.path.join(base, f))
                # a file's own name counts: `Renderer.Cover.cs` names Renderer and Cover
                words.update(re.findall(r"[A-Za-z_][A-Za-z0-9_]*", f))
    for p in paths:
        try:
            with open(p, encoding="utf-8", errors="replace") as fh:
                words.update(re.findall(r"--?[A-Za-z][A-Za-z0-9-]*|[A-Za-z_][A-Za-z0-9_]*", fh.read()))
        except OSError:
            pass
    return words


def spans(text):
    # fenced blocks are pictures and commands: their names are checked like spans, line by line
    for block in re.findall(r"```[^\n]*\n(.*?)```", text, re.S):
        for line in block.split("\n"):
            yield line, True
    text = re.sub(r"```.*?```", "", text, flags=re.S)
    for s in re.findall(r"`([^`\n]+)`", text):
        yield s, False


def is_identifier(word):
    if len(word) < 3:
        return False
    # capitals alone are placeholders (`FILE`, `PLAYER_ID`) or outside names, save the game's own variables
    if word.upper() == word:
        return word.startswith("UPSHOT_")
    return any(c.isupper() for c in word[1:]) or "_" in word.strip("_") or word[0].isupper()


def check_path(token, problems, doc):
    token = token.rstrip(".,;:)")
    top = token.split("/")[0]
    if top not in TREE_TOPS or top in MADE_TOPS:
        return
    if any(c in token for c in "*<>{}$~%") or "VERSION" in token or "..." in token or "/bin/" in token or "/obj/" in token:
        return
    if not os.path.exists(os.path.join(ROOT, token)):
        problems.append(f"{doc}: no such path: {token}")


def check(doc, words):
    problems = []
    path = os.path.join(ROOT, doc)
    with open(path, encoding="utf-8") as fh:
        text = fh.read()
    for span, fenced in spans(text):
        # quoted texts are the game's own words, not names
        span = re.sub(r'"[^"]*"', "", span)
        for token in re.findall(r"[A-Za-z0-9_.\-/]+", span):
            if "/" in token and not token.startswith("/") and "://" not in span:
                check_path(token, problems, doc)
        if fenced:
            # in pictures and commands only the paths and the tree's own long names are checked
            continue
        for opt in re.findall(r"(?<![\w-])--[a-z][a-z0-9-]+", span):
            if opt not in words:
                problems.append(f"{doc}: no such option: {opt}")
        bare = re.sub(r"[A-Za-z0-9_.\-]*/[A-Za-z0-9_.\-/]*", "", span)
        # the platform's own names (`System.Int32`, `Microsoft.Data.Sqlite`) are not the tree's
        bare = re.sub(r"\b(?:System|Microsoft)(?:\.[A-Za-z_][A-Za-z0-9_]*)+", "", bare)
        # `Setting_Key...` and `PlayerStats_*` name a family of keys by its start
        for prefix in re.findall(r"([A-Za-z_][A-Za-z0-9_]*)(?:\.\.\.|…|\*)", bare):
            if not any(w.startswith(prefix) for w in words):
                problems.append(f"{doc}: nothing starts with: {prefix}")
        bare = re.sub(r"[A-Za-z_][A-Za-z0-9_]*(?:\.\.\.|…|\*)", "", bare)
        for word in re.findall(r"(?<![\w.-])[A-Za-z_][A-Za-z0-9_]*(?![\w-])", bare):
            # a key numbered at run time (`GameRecorder_InProgressChunk_0`) is its prefix's
            numbered = re.match(r"^(.*_)\d+$", word)
            if numbered and numbered.group(1) in words:
                continue
            if is_identifier(word) and word not in words:
                problems.append(f"{doc}: no such name: {word}  (in `{span}`)")
        for word in re.findall(r"\.([A-Za-z_][A-Za-z0-9_]*)", bare):
            if is_identifier(word) and word not in words and word not in ("cs", "md"):
                problems.append(f"{doc}: no such name: {word}  (in `{span}`)")
    for link in re.findall(r"\]\(([^)#\s]+)(?:#[^)]*)?\)", text):
        if "://" in link or link.startswith("mailto:"):
            continue
        if not os.path.exists(os.path.join(os.path.dirname(path), link)):
            problems.append(f"{doc}: link leads nowhere: {link}")
    return problems


def main(argv):
    # the performance notes are a notebook of what was measured and tried, outside names included
    docs = argv[1:] or ["README.md", "CHANGELOG.md"] + sorted(
        os.path.join("docs", f) for f in os.listdir(os.path.join(ROOT, "docs"))
        if f.endswith(".md") and not f.startswith("PERFORMANCE"))
    docs = [d for d in docs if os.path.exists(os.path.join(ROOT, d))]
    words = code_words()
    problems = []
    for d in docs:
        problems.extend(check(d, words))
    seen = set()
    for p in problems:
        if p not in seen:
            seen.add(p)
            print(p)
    if problems:
        return 1
    print(f"check-docs: {len(docs)} documents, every name found")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
