#!/usr/bin/env python3
"""Writes the visual-hint template documents under resources/Nubiro/VisualHints/Json/.

Run from the repository root: python3 tools/HintTemplates/make-templates.py
Every size is taken from the hint panel ("pwidth", "pheight"), so the hints fit any panel.
Images are anchored at the panel's bottom centre, every other element at its centre.
"""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "resources", "Nubiro", "VisualHints", "Json")

PW = {"val": "pwidth"}
PH = {"val": "pheight"}
SIDE = {"MIN": [PW, PH]}                      # a square that fits the panel
BLUE, ORANGE = "#2F80ED", "#F2994A"


def dot(colour):
    return f"<color={colour}>\u25CF</color>"


def write(path, doc):
    full = os.path.join(ROOT, path + ".json")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8", newline="\n") as f:
        json.dump(doc, f, ensure_ascii=False, indent=1)
        f.write("\n")


def counters(items, total):
    """A row of counters that wraps into about sqrt(total / 3) lines: the width shared among the
    counters is that many panel widths, so the cells are big enough to count."""
    lines = {"MAX": [1, {"ROUND": [{"SQR": [{"/": [total, 3]}]}]}]}
    return {"name": "counters", "contents": {"alignment": "left", "objects": items},
            "width": {"*": [PW, lines]}, "height": PH, "x": 0, "y": 0}


def grid(name, rows, columns, pathlist, side=None, **extra):
    g = {"name": name, "rows": rows, "columns": columns,
         "width": side or PW, "height": side or PH, "spacing": 10, "pathlist": pathlist, "x": 0, "y": 0}
    g.update(extra)
    return g


# Math, style "picture": the question text carries the pictures.
write("picture/number_sense1", {"objects": [{"name": "backdrop", "width": PW, "height": PH, "x": 0, "y": {"*": [0.5, PH]}}]})
write("picture/addition1", {"objects": [counters([
    {"count": {"val": "X"}, "text": dot(BLUE), "name": "first"},
    {"count": 1, "text": "+", "name": "plus"},
    {"count": {"val": "Y"}, "text": dot(ORANGE), "name": "second"}], {"+": [{"val": "X"}, {"val": "Y"}, 1]})]})

# Math, style "integrated": a picture of the sum beside the number sentence.
write("integrated/addition1", {"objects": [counters([
    {"count": {"val": "X"}, "text": dot(BLUE), "name": "first"},
    {"count": {"val": "Y"}, "text": dot(ORANGE), "name": "second"}], {"+": [{"val": "X"}, {"val": "Y"}]})]})
write("integrated/subtraction1", {
    "vars": [{"name": "kept", "value": {"-": [{"val": "X"}, {"val": "Y"}]}}],
    "objects": [counters([
        {"count": {"val": "kept"}, "text": dot(BLUE), "name": "kept"},
        {"count": {"val": "Y"}, "text": "<color=#EB5757>\u2716</color>", "name": "taken"}], {"val": "X"})]})
write("integrated/multiplication1", {"objects": [
    grid("array", {"val": "X"}, {"val": "Y"}, "", side=SIDE)]})
write("integrated/division1", {
    "vars": [{"name": "share", "value": {"/": [{"val": "X"}, {"MAX": [{"val": "Y"}, 1]}]}}],
    "objects": [grid("groups", {"val": "Y"}, {"val": "share"}, "", side=SIDE)]})


def repeated_rows(rows_var, columns_var, image, max_rows):
    """Rows of repeated pictures, rows_var rows of columns_var pictures, centred on the panel; a row is
    built only while its number is below rows_var."""
    rows, columns = {"val": rows_var}, {"val": columns_var}
    side = {"MIN": [{"/": [PW, {"+": [columns, 1]}]}, {"/": [PH, {"+": [rows, 1]}]}]}
    objects = []
    for i in range(max_rows):
        objects.append({
            "condition": {"-": [rows, i]}, "name": f"row{i + 1}", "count": columns, "image": image,
            "width": {"*": [0.9, side]}, "height": {"*": [0.9, side]},
            "x": {"*": [side, {"-": [{"val": "index"}, {"/": [{"-": [columns, 1]}, 2]}]}]},
            # A picture's centre is placed from the panel's bottom centre: row 1 at the top, the block centred.
            "y": {"+": [{"*": [0.5, PH]}, {"*": [side, {"-": [{"/": [{"-": [rows, 1]}, 2]}, i]}]}]}})
    return objects


def place_table(first, second, sign, places=(100, 10, 1)):
    """A place-value table: a column head for each place (100, 10 and 1, or 10 and 1), then the digits of two
    numbers, the second with its sign in front; the columns are spread evenly over the middle of the panel."""
    col = lambda k: {"*": [k, PW]}
    row = lambda k: {"*": [k, PH]}
    size = {"MAX": [20, {"ROUND": [{"*": [0.16, PH]}]}]}
    step = 0.22
    columns = [(d, round(step * (i - (len(places) - 1) / 2), 2) or 0) for i, d in enumerate(places)]
    objects = [{"name": f"head{d}", "text": str(d), "size": size, "txalign": "center", "x": col(k), "y": row(0.3)}
               for d, k in columns]
    for name, y in ((first, 0.05), (second, -0.2)):
        for d, k in columns:
            objects.append({"name": f"{name}{d}", "text": {"val": f"{name}{d}"}, "size": size, "txalign": "center", "x": col(k), "y": row(y)})
    objects.append({"name": "sign", "text": sign, "size": size, "txalign": "center", "x": col(round(columns[0][1] - 0.18, 2)), "y": row(-0.2)})
    array = ",".join(str(d) for d in places)
    return {"vars": [{"name": first, "value": {"val": "X"}, "array": array},
                     {"name": second, "value": {"val": "Y"}, "array": array}],
            "objects": objects}


# Rows of flags for a product, place-value tables for a subtraction (tens and ones; hundreds, tens and ones),
# a pie for one share of a division.
write("integrated/multiplication3", {"objects": repeated_rows("X", "Y", "checkpoint", 10)})
write("integrated/subtraction2", place_table("top", "bottom", "\u2212", places=(10, 1)))
write("integrated/subtraction3", place_table("top", "bottom", "\u2212"))
write("integrated/division3", {"objects": [
    {"name": "share", "pie": {"value1": 1, "value2": {"val": "Y"}}, "width": PW, "height": PH, "x": 0, "y": 0}]})

for op in ("addition1", "subtraction1", "multiplication1", "division1", "multiplication3", "subtraction2", "subtraction3", "division3"):
    write("integrated/setup/" + op, {"objects": []})

# Math, tag "grid": answer tiles and the colour grid.
for op in ("number_sense2", "addition2", "multiplication2", "division2"):
    write("grid/" + op, {"objects": [grid("gridbuttons", {"val": "rows"}, {"val": "columns"}, "")]})
write("grid/geometry2", {"objects": [
    grid("colorgrid", 1, 1, {"val": "pattern"}, side=SIDE),
    {"name": "Vertical", "image": "mirrorline", "width": 12, "height": SIDE, "x": 0, "y": {"*": [0.5, PH]}},
    # A turned picture turns about its bottom end: that end sits at the grid's right edge, so the line crosses the grid.
    {"name": "Horizontal", "image": "mirrorline", "width": 12, "height": SIDE, "x": {"*": [0.5, SIDE]}, "y": {"*": [0.5, PH]}, "rotate": 90}]})

# Coding boards: the 6 x 6 path grid, the checkpoint grid on top and the character on the first cell.
CELL = {"val": "GridCellW"}
SP = {"val": "GridSpacing"}
STEP = {"+": [CELL, SP]}
first_x = {"+": [{"*": [-0.5, SIDE]}, SP, {"*": [0.5, CELL]}, {"*": [STEP, {"val": "GridFirstPathX"}]}]}
first_y = {"-": [{"*": [0.5, {"+": [PH, SIDE]}]}, SP, {"*": [0.5, CELL]}, {"*": [STEP, {"val": "GridFirstPathY"}]}]}
board = {"objects": [
    grid("pathgrid", 6, 6, {"val": "pathlist"}, side=SIDE, pathimage="grid_path", terrainimage="grid_square"),
    grid("cpgrid", 6, 6, {"val": "cpcoords"}, side=SIDE, pathimage="checkpoint", terrainimage=""),
    {"name": "movechar", "image": "movechar", "width": CELL, "height": CELL, "x": first_x, "y": first_y}]}
write("coding/coding1", board)
write("tutorials/tutorials1", board)
print("templates written under", os.path.normpath(ROOT))
