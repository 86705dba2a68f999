#!/usr/bin/env python3
"""Sizes of the layout files: lines per file, lines that repeat an earlier line, colour literals
(and the most common one), RaycastTarget mentions and hand-written skin rows."""
import collections, glob, os, re, sys

root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "src", "Vorkana.Game", "content")
files = sorted(glob.glob(os.path.join(root, "layouts", "*.json")))
seen = collections.Counter()
total = repeated = 0
colours = collections.Counter()
raycast = 0
for f in files:
    lines = open(f, encoding="utf-8").read().splitlines()
    print(f"{len(lines):6} {os.path.basename(f)}")
    for line in lines:
        s = line.strip()
        total += 1
        # Brackets alone say nothing; only lines with content count as repeats.
        if len(s) > 3 and not s.startswith("//"):
            if seen[s]:
                repeated += 1
            seen[s] += 1
        colours.update(re.findall(r'"#[0-9a-fA-F]{6,8}"', line))
        raycast += line.count("RaycastTarget")
text = "".join(open(f, encoding="utf-8").read() for f in files)
print(f"{total:6} lines in all, {repeated} ({100 * repeated // max(total, 1)}%) repeat an earlier line")
top = colours.most_common(1)
print(f"{sum(colours.values()):6} colour literals, {len(colours)} distinct, most common {top[0][0] if top else '-'} x{top[0][1] if top else 0}")
print(f"{raycast:6} RaycastTarget mentions")
rows = len(re.findall(r'"Action": "UIManager.ActivateBackground [0-9]+", "Size"', text))
print(f"{rows:6} skin rows written out by hand")
