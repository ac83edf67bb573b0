#!/usr/bin/env python3
"""Writes layers.svg and frame.svg from layers.txt and frame.txt beside it: ./draw.py"""
import html
import os

HERE = os.path.dirname(os.path.abspath(__file__))
FONT = "font-family='DejaVu Sans, sans-serif' font-size='13'"
COLOURS = {"Kestrune.Showcase": "#e8e0f4", "Kestrune": "#dcebf7", "Quor": "#e2f1e0", "Halvex": "#f6ecd9"}


def lines(name):
    with open(os.path.join(HERE, name), encoding="utf-8") as f:
        return [l.rstrip("\n") for l in f if l.strip() and not l.lstrip().startswith("#")]


def text(x, y, s, anchor="start", weight="normal"):
    return f"<text x='{x}' y='{y}' {FONT} text-anchor='{anchor}' font-weight='{weight}'>{html.escape(s)}</text>"


def layers():
    rows = [tuple(p.strip() for p in l.split("|", 1)) for l in lines("layers.txt")]
    row_h, gap, left, width = 26, 4, 150, 520
    out = []
    y = 10
    previous = None
    for project, names in rows:
        fill = COLOURS.get(project, "#eeeeee")
        if project != previous:
            if previous is not None:
                y += 10
            out.append(text(left - 12, y + 18, project, "end", "bold"))
            previous = project
        out.append(f"<rect x='{left}' y='{y}' width='{width}' height='{row_h}' rx='4' fill='{fill}' stroke='#777'/>")
        out.append(text(left + 10, y + 18, names))
        y += row_h + gap
    arrow_x = left + width + 24
    out.append(f"<line x1='{arrow_x}' y1='14' x2='{arrow_x}' y2='{y - 14}' stroke='#444' stroke-width='2' marker-end='url(#down)'/>")
    out.append(text(arrow_x + 10, y // 2, "uses", "start"))
    return svg(arrow_x + 60, y + 6, out)


def frame():
    steps = []
    for l in lines("frame.txt"):
        depth = (len(l) - len(l.lstrip(" "))) // 2
        steps.append((depth, l.strip()))
    row_h, gap, left, indent, width = 26, 8, 20, 36, 640
    out = []
    y = 10
    for i, (depth, label) in enumerate(steps):
        x = left + depth * indent
        w = width - depth * indent
        shade = ["#dcebf7", "#e2f1e0", "#f6ecd9"][min(depth, 2)]
        out.append(f"<rect x='{x}' y='{y}' width='{w}' height='{row_h}' rx='4' fill='{shade}' stroke='#777'/>")
        out.append(text(x + 10, y + 18, label))
        if i + 1 < len(steps):
            nx = left + steps[i + 1][0] * indent + 14
            out.append(f"<line x1='{nx}' y1='{y + row_h}' x2='{nx}' y2='{y + row_h + gap}' stroke='#444' marker-end='url(#down)'/>")
        y += row_h + gap
    return svg(left + width + 20, y + 4, out)


def svg(width, height, body):
    head = (f"<svg xmlns='http://www.w3.org/2000/svg' width='{width}' height='{height}' viewBox='0 0 {width} {height}'>"
            "<defs><marker id='down' markerWidth='8' markerHeight='8' refX='7' refY='4' orient='auto'>"
            "<path d='M0,0 L8,4 L0,8 z' fill='#444'/></marker></defs>"
            f"<rect width='{width}' height='{height}' fill='white'/>")
    return head + "".join(body) + "</svg>\n"


for name, draw in (("layers.svg", layers), ("frame.svg", frame)):
    with open(os.path.join(HERE, name), "w", encoding="utf-8") as f:
        f.write(draw())
