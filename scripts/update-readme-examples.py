#!/usr/bin/env python3
"""Reruns every "$ ./kestrune ..." example inside a README code block and writes what it prints now.

The README's examples are checked by a test (ReadmeExampleTests); run this after a change that moves the
figures, then read the diff before committing it.
"""
import os
import subprocess
import sys

here = os.path.dirname(os.path.abspath(__file__))
root = os.path.dirname(here)
readme = os.path.join(root, "README.md")
prompt = "$ ./kestrune "

env = dict(os.environ)
if not env.get("DISPLAY") and not env.get("WAYLAND_DISPLAY"):
    env["SDL_VIDEODRIVER"] = "offscreen"

lines = open(readme, encoding="utf-8").read().split("\n")
out = []
in_block = False
i = 0
while i < len(lines):
    line = lines[i]
    if line.startswith("```"):
        in_block = not in_block
        out.append(line)
        i += 1
        continue
    if in_block and line.startswith(prompt):
        args = line[len(prompt):].split()
        result = subprocess.run([os.path.join(root, "kestrune")] + args, cwd=root, env=env, capture_output=True, text=True)
        if result.returncode != 0:
            sys.exit(f"'{line[2:]}' exited with {result.returncode}:\n{result.stderr}")
        out.append(line)
        out.extend(result.stdout.rstrip("\n").split("\n"))
        # Skip the old output up to the next prompt or the end of the block.
        i += 1
        while i < len(lines) and not lines[i].startswith(prompt) and not lines[i].startswith("```"):
            i += 1
        continue
    out.append(line)
    i += 1

open(readme, "w", encoding="utf-8").write("\n".join(out))
print("updated", readme)
