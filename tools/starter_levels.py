"""Writes the level files Maps/Level1..60 of the game.

    python3 tools/starter_levels.py                 # the shipped levels
    python3 tools/starter_levels.py --out DIR       # into another Maps folder
    python3 tools/starter_levels.py --moves 99      # every level with 99 moves: how many the bot needs

Star thresholds come from tools/star_scores.json when it has the level (tools/tune_stars.py writes it from
a bot report); the numbers written below are only the fallback for a level not measured yet.
"""
import argparse, json, os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "src", "Plumora.Game", "Resources", "Maps")
STAR_FILE = os.path.join(HERE, "star_scores.json")
MOVES = None   # set by --moves: overrides every budget
STARS = {}

CELL, JELLY, JELLY2, BIRTH, NOCAP, GIFTEXIT = 1, 2, 4, 8, 16, 256
PORTAL, PORTALSTART, PORTALEND = 512, 1024, 2048
GIFTBIRTH, TBBIRTH, NUTBIRTH, RBBIRTH, RUNEBIRTH = 16384, 32768, 131072, 262144, 524288

# Piece codes of "Special": 1 cross bomb, 2 vertical line, 3 horizontal line, 5 bomb, 8 time bomb,
# 9 random box, 11 nut, 12 hat, 13 fruit, 14 gift. Colour codes of "BlockColor": 1..6 (0 keeps a random colour).
XB, LV, LH, BB, TBOMB, RBOX, NUT, RUNE, FRUIT, GIFT = 1, 2, 3, 5, 8, 9, 11, 12, 13, 14
# Blocker codes: Stone1-6 = 1-6, Flower 7, Cream1 8, Cage 9, Nest1-6 10-15, BigBlock 20, CageDouble 21,
# Chocolate1 22, Chocolate2 23, MultiColor 24, MushroomCreator 25 (cream), MushroomCreator2 26 (chocolate),
# Nut1-6 91-96 (walnut blocks that never break).
STONE1, STONE2, STONE3, STONE4, STONE5, STONE6 = 1, 2, 3, 4, 5, 6
FLOWER, CREAM, CAGE, BIG, CAGE2, CHOC1, CHOC2, MULTI, MUSH, MUSH2 = 7, 8, 9, 20, 21, 22, 23, 24, 25, 26
def NEST(colour): return 10 + colour      # colour 0..5
# Goal codes: 1..6 colours, 8 fruit, 33 flower eggs, 34 fish, 36 nuts, 37..42 hats of colour 0..5.
RED, YELLOW, WHITE, BLUE, PINK, PURPLE, FRUITS, EGGS, FISH, NUTS = 1, 2, 3, 4, 5, 6, 8, 33, 34, 36
def HAT(colour): return 37 + colour


def board(shape):
    # shape: 9 strings of 9 chars, row y from top. '.' hole, 'o' cell, 'j' jelly, 'J' double jelly
    g = [[0]*9 for _ in range(9)]
    for y, row in enumerate(shape):
        for x, ch in enumerate(row):
            if ch == '.': continue
            v = CELL
            if ch == 'j': v |= JELLY
            if ch == 'J': v |= JELLY2
            g[x][y] = v
    # every column segment that starts under a hole gets its own spawn cell
    for x in range(9):
        for y in range(9):
            if g[x][y] and (y == 0 or g[x][y-1] == 0):
                g[x][y] |= BIRTH
    return g

def top(g, x):
    for y in range(9):
        if g[x][y]: return y
def bottom(g, x):
    for y in range(8, -1, -1):
        if g[x][y]: return y

def fish(places):
    # places: (x, y, w, h) hiding places, each under jelly in the shape
    return {"BearCount": len(places), "StageBearSourceMap": [[{"BearSize": w*h, "StartPos": {"x": x, "y": y}, "Range": {"x": w, "y": h},
            "LeftUpsideBlock": [10*(y+j)+(x+i) for j in range(h) for i in range(w)]}] for (x, y, w, h) in places]}

def level(n, shape, moves, colors, stars, goals, extra=None, static=None, mut=None, blockers=None,
          portals=None, track=None, multi=None, boss=None, fish_places=None):
    """One level file. goals: (code, count) or (code, count, power); portals: ((from), (to)) pairs, the
    piece falling out of the bottom of 'from' enters 'to'; track: the cells of one closed conveyor in the
    order pieces travel; multi: {(x, y): [colour codes]} of petal flowers; boss: the "Boss" record."""
    g = board(shape)
    if mut: mut(g)
    pd = [[0]*9 for _ in range(9)]
    for (x, y), k in (blockers or {}).items():
        assert shape[y][x] != '.', f"level {n}: blocker on a hole at {(x, y)}"
        pd[x][y] = k
    d = {"StepLimit": MOVES or moves, "ColorCount": colors, "StarScore": STARS.get(str(n), stars), "GridData1": g}
    if blockers: d["PowerDownData1"] = pd
    d["CollectDisplayCount"] = 3 if len(goals) > 1 else 1
    d["CollectTargets"] = [{"BlockColor": t[0], "CollectCount": t[1], "CollectIndex": i, "Power": t[2] if len(t) > 2 else 1, "CharacterId": 0}
                           for i, t in enumerate(goals)]
    d["StagePortalFromMap"] = []
    for (f, t) in portals or []:
        assert g[f[0]][f[1]] and g[t[0]][t[1]], f"level {n}: portal off the board {f} -> {t}"
        g[f[0]][f[1]] |= PORTAL | PORTALSTART
        g[t[0]][t[1]] = (g[t[0]][t[1]] | PORTAL | PORTALEND) & ~BIRTH   # fed by the portal, not a spawn
        d["StagePortalFromMap"].append({"from": {"x": f[0], "y": f[1]}, "to": {"x": t[0], "y": t[1]}, "flag": 0})
    d["StageTransporterFromMap"] = []
    if track:
        for i, f in enumerate(track):
            t = track[(i + 1) % len(track)]
            assert g[f[0]][f[1]], f"level {n}: conveyor on a hole at {f}"
            d["StageTransporterFromMap"].append({"from": {"x": f[0], "y": f[1]}, "to": {"x": t[0], "y": t[1]}, "flag": 0})
    # a blocker on a spawn cell would starve its column: spawn moves to the first free cell below
    for x in range(9):
        for y in range(9):
            if g[x][y] & BIRTH and pd[x][y]:
                g[x][y] &= ~BIRTH
                for y2 in range(y+1, 9):
                    if g[x][y2] and not pd[x][y2]:
                        g[x][y2] |= BIRTH
                        break
    if static: d["StageStaticBlockMap"] = {str(10*y+x): {"Special": s, "BlockColor": c, "TimeCountDown": t, "PowerDown": 0, "Grid": 0, "Hp": hp}
                                           for (x, y), (s, c, t, hp) in static.items()}
    if fish_places: d.update(fish(fish_places))
    if boss: d["Boss"] = boss
    if multi:
        d["FixedMultiBlock"] = [[({"colors": multi[(x, y)]} if (x, y) in multi else None) for y in range(9)] for x in range(9)]
        for (x, y) in multi: assert pd[x][y] == MULTI, f"level {n}: petal colours without a petal flower at {(x, y)}"
    if extra: d.update(extra)
    with open(os.path.join(OUT, f"Level{n}.json"), "w") as f:
        f.write(json.dumps(d, separators=(",", ":")).replace("]],", "]],\n").replace("},\"", "},\n\""))
        f.write("\n")

full = ["ooooooooo"]*9

def fruit_cols(cols):
    def f(g):
        for x in cols: g[x][top(g, x)] |= GIFTBIRTH
        for x in range(9): g[x][bottom(g, x)] |= GIFTEXIT
    return f

def births(flag, cols):
    def f(g):
        for x in cols: g[x][top(g, x)] |= flag
    return f

def both(*muts):
    def f(g):
        for m in muts: m(g)
    return f


# ---- levels 1-10: the starters, one kind of goal or piece each ---------------------------------
def starter_levels():
    # 1: the tutorial drags (5,4) down to (5,5) to line up with (3,5) and (4,5): red there, blue below
    level(1, [".ooooooo."]+["ooooooooo"]*7+[".ooooooo."], 14, 4, [1500, 3500, 6000], [(RED, 60)],
          static={(5, 4): (0, RED, 0, 0), (3, 5): (0, RED, 0, 0), (4, 5): (0, RED, 0, 0), (5, 5): (0, BLUE, 0, 0)})
    level(2, ["...ooo...", "..ooooo..", ".ooojooo.", "oojjjjjoo", "oojjjjjoo", "oojjjjjoo", ".ooojooo.", "..ooooo..", "...ooo..."], 15, 4, [2500, 5500, 9000], [(RED, 45), (BLUE, 45)])
    level(3, ["ooooooooo", "ooooooooo", "oo.....oo", "oo.ooo.oo", "oo.ooo.oo", "oo.ooo.oo", "oo.....oo", "ooooooooo", "ooooooooo"], 22, 5, [2500, 6000, 10000], [(YELLOW, 20)],
          static={(4, 4): (LH, 0, 0, 0), (0, 0): (LV, 0, 0, 0), (8, 8): (BB, 0, 0, 0), (4, 0): (XB, 0, 0, 0)})
    level(4, ["ooooooooo", "ojjjjjjjo", "ojJJJJJjo", "ojJoooJjo", "ojJoooJjo", "ojJoooJjo", "ojJJJJJjo", "ojjjjjjjo", "ooooooooo"], 15, 5, [4000, 9000, 15000], [(WHITE, 20), (PINK, 20)])
    level(5, full, 20, 5, [3000, 7000, 12000], [(FRUITS, 2)], extra={"NutInitCount": 1, "NutMaxCount": 2}, mut=fruit_cols((2, 6)))
    level(6, ["ooooooooo"]*8+["oooo.oooo"], 18, 5, [3000, 7000, 12000], [(RED, 20), (PINK, 20)], extra={"TimeBombMinCount": 1, "TimeBombCountDown": 12},
          mut=births(TBBIRTH, (1, 4, 7)), static={(4, 2): (TBOMB, 2, 15, 0)})
    level(7, [".ooooooo.", "ooooooooo", "ooooooooo", "ooo.o.ooo", "ooooooooo", "ooo.o.ooo", "ooooooooo", "ooooooooo", ".ooooooo."], 16, 5, [3500, 8000, 13000], [(BLUE, 35)],
          extra={"GenRandBoxMinCount": 2, "RandBoxConfig": [1, 25, 4, 35, 5, 5, 0, 35]}, mut=births(RBBIRTH, (0, 4, 8)), static={(2, 4): (RBOX, 0, 0, 0), (6, 4): (RBOX, 0, 0, 0)})
    def nut(g):
        for x in range(9): g[x][bottom(g, x)] |= GIFTEXIT
        for x in (3, 5): g[x][top(g, x)] |= NUTBIRTH
    level(8, full, 15, 5, [3500, 8000, 14000], [(NUTS, 4)], extra={"WindmillMinCount": 1}, mut=nut, static={(4, 1): (NUT, 0, 0, 2), (1, 3): (NUT, 0, 0, 1)})
    level(9, ["oooo.oooo", "ooooooooo", "ooooooooo", "ooooooooo", "ojjjjjjjo", "ooooooooo", "ooooooooo", "ooooooooo", "oooo.oooo"], 20, 5, [4000, 9000, 15000], [(HAT(0), 4), (WHITE, 18)],
          mut=births(RUNEBIRTH, (1, 3, 5, 7)), static={(2, 2): (RUNE, 1, 0, 0), (6, 6): (RUNE, 1, 0, 0)})
    level(10, ["ooooooooo", ".ooooooo.", "..ooooo..", "...jjj...", "...JJJ...", "...jjj...", "..ooooo..", ".ooooooo.", "ooooooooo"], 31, 5, [3000, 7000, 12000], [(FRUITS, 2), (YELLOW, 15), (PINK, 15)],
          extra={"NutInitCount": 1, "NutMaxCount": 1}, mut=fruit_cols((4,)), static={(4, 4): (BB, 0, 0, 0), (0, 0): (LH, 0, 0, 0), (8, 0): (LV, 0, 0, 0)})


# ---- levels 11-20: the combinations, one pair placed side by side on each board ----------------
def five_in_a_row(row, x0, c, gap, swap_from):
    # four of colour c around a gap of another colour, and one more c beside the gap: one swap makes five
    st = {(x0+i, row): (0, c, 0, 0) for i in (0, 1, 3, 4)}
    st[(x0+2, row)] = (0, gap, 0, 0)
    st[swap_from] = (0, c, 0, 0)
    return st
def five_in_a_column(col, y0, c, gap, swap_from):
    st = {(col, y0+i): (0, c, 0, 0) for i in (0, 1, 3, 4)}
    st[(col, y0+2)] = (0, gap, 0, 0)
    st[swap_from] = (0, c, 0, 0)
    return st

def combo_levels():
    # 11: two lines swapped clear one row and one column; stones around the middle
    level(11, full, 15, 5, [49000, 100000, 123000], [(RED, 40), (WHITE, 40)],
          static={(3, 4): (LH, 2, 0, 0), (4, 4): (LV, 4, 0, 0)},
          blockers={(1, 2): STONE1, (7, 2): STONE1, (1, 6): STONE1, (7, 6): STONE1, (4, 1): STONE2, (4, 7): STONE2})
    # 12: a bomb with a line clears three rows and three columns
    level(12, ["ooooooooo", "ooooooooo", "oojjjjjoo", "oojjjjjoo", "oojjjjjoo", "oojjjjjoo", "oojjjjjoo", "ooooooooo", "ooooooooo"], 18, 5, [57000, 107000, 143000], [(YELLOW, 45), (BLUE, 45)],
          static={(4, 4): (BB, 1, 0, 0), (4, 5): (LV, 3, 0, 0)})
    # 13: a cross bomb with a horizontal line clears a band of three rows; caged birds sit in the band
    level(13, [".ooooooo.", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".ooooooo."], 15, 5, [52000, 108000, 130000], [(RED, 26), (PINK, 26)],
          static={(4, 4): (XB, 5, 0, 0), (5, 4): (LH, 2, 0, 0)},
          blockers={(0, 4): CAGE, (1, 4): CAGE, (7, 4): CAGE, (8, 4): CAGE, (2, 7): CAGE, (6, 7): CAGE})
    # 14: two bombs side by side blast a 4 x 3 block
    level(14, ["..ooooo..", ".ooooooo.", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".ooooooo.", "..ooooo.."], 16, 5, [49000, 100000, 123000], [(YELLOW, 26), (PINK, 26)],
          static={(3, 4): (BB, 1, 0, 0), (4, 4): (BB, 3, 0, 0), (2, 7): (BB, 4, 0, 0), (3, 7): (BB, 2, 0, 0)})
    # 15: fruit; a bomb with a cross bomb clears a diamond in the fruit's way
    level(15, full, 22, 5, [46000, 65000, 115000], [(FRUITS, 3)], extra={"NutInitCount": 2, "NutMaxCount": 2}, mut=fruit_cols((2, 6)),
          static={(4, 3): (BB, 2, 0, 0), (4, 4): (XB, 4, 0, 0)})
    # 16: two cross bombs clear a big diamond; cream around the bottom
    level(16, full, 17, 5, [56000, 98000, 141000], [(RED, 40), (BLUE, 40)],
          static={(3, 3): (XB, 3, 0, 0), (4, 3): (XB, 5, 0, 0)},
          blockers={(1, 7): CREAM, (2, 7): CREAM, (3, 8): CREAM, (5, 8): CREAM, (6, 7): CREAM, (7, 7): CREAM})
    # 17: five in a row make a rainbow bird; swapped with any bird it takes every bird of that colour
    level(17, ["ooooooooo", "ooooooooo", "ooooooooo", "ooojjjooo", "oojjjjjoo", "ooojjjooo", "ooooooooo", "ooooooooo", "ooooooooo"], 15, 5, [53000, 99000, 133000], [(RED, 55), (WHITE, 45)],
          static=five_in_a_row(5, 2, 1, 3, (4, 4)))
    # 18: a rainbow swapped with a line turns every bird of the line's colour into a line
    level(18, full, 16, 5, [55000, 108000, 137000], [(YELLOW, 50), (WHITE, 50)],
          static={**five_in_a_row(5, 2, 1, 2, (4, 4)), (4, 6): (LV, 3, 0, 0)})
    # 19: fruit; a cross bomb with a vertical line opens three columns at once
    level(19, ["ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".ooooooo.", "..ooooo.."], 16, 5, [51000, 65000, 128000], [(FRUITS, 3)],
          extra={"NutInitCount": 2, "NutMaxCount": 2}, mut=fruit_cols((3, 5)),
          static={(4, 3): (XB, 1, 0, 0), (4, 4): (LV, 3, 0, 0)})
    # 20: two rainbows swapped together clear the whole board; each column of five makes one,
    # and both fall to the same row, side by side
    level(20, full, 16, 5, [57000, 103000, 142000], [(RED, 60), (WHITE, 60)],
          static={**five_in_a_column(3, 2, 1, 2, (2, 4)), **five_in_a_column(4, 2, 3, 4, (5, 4))})


# ---- levels 21-30: the blockers, one new kind per level ----------------------------------------
def blocker_levels():
    # The gift-box tutorials (21, 23) drag (5,4) down to (5,5) to line up with (3,5) and the gift at (4,5),
    # then aim a booster at (4,3): those cells stay free.
    gift = {(4, 5): (GIFT, 1, 0, 0), (3, 5): (0, 1, 0, 0), (5, 4): (0, 1, 0, 0)}

    # 21: stones that take two hits
    level(21, full, 15, 5, [45000, 95000, 140000], [(RED, 35), (BLUE, 35)],
          blockers={(1, 2): STONE2, (2, 2): STONE2, (6, 2): STONE2, (7, 2): STONE2,
                    (0, 6): STONE2, (1, 7): STONE2, (7, 7): STONE2, (8, 6): STONE2}, static=gift)
    # 22: three- and four-hit stones guard the fish under the jelly (the fish tutorial)
    level(22, ["ooooooooo", "ooooooooo", "ooooooooo", "ojjoooojj", "ojjoooojj", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"],
          16, 5, [45000, 95000, 140000], [(FISH, 2)],
          blockers={(3, 3): STONE3, (3, 4): STONE3, (6, 3): STONE3, (6, 4): STONE3, (4, 1): STONE4, (4, 6): STONE4,
                    (0, 7): STONE4, (8, 7): STONE4}, fish_places=[(1, 3, 2, 2), (7, 3, 2, 2)])
    # 23: double cages
    level(23, full, 16, 5, [55000, 115000, 160000], [(YELLOW, 30), (PINK, 30)],
          blockers={(1, 1): CAGE2, (7, 1): CAGE2, (1, 7): CAGE2, (7, 7): CAGE2, (2, 3): CAGE, (6, 3): CAGE, (0, 5): CAGE2, (8, 5): CAGE2}, static=gift)
    # 24: chocolate (its tutorial level)
    level(24, full, 15, 5, [40000, 85000, 120000], [(WHITE, 38), (BLUE, 38)],
          blockers={(3, 7): CHOC1, (4, 7): CHOC2, (5, 7): CHOC1, (4, 8): CHOC2, (0, 3): CHOC1, (8, 3): CHOC1})
    # 25: a cream-making mushroom beside the fruit's path
    level(25, full, 23, 5, [60000, 130000, 200000], [(FRUITS, 3)],
          blockers={(0, 4): MUSH, (8, 4): MUSH, (1, 4): CREAM, (7, 4): CREAM, (4, 2): CREAM},
          mut=fruit_cols((2, 6)), extra={"NutInitCount": 1, "NutMaxCount": 2})
    # 26: a chocolate-making mushroom in the middle
    level(26, [".ooooooo.", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".ooooooo."],
          17, 5, [45000, 95000, 140000], [(RED, 24), (PINK, 24)],
          blockers={(4, 4): MUSH2, (4, 3): CHOC1, (3, 4): CHOC1, (5, 4): CHOC1, (4, 5): CHOC2})
    # 27: crates and old stone that never break: play around them to find the fish
    level(27, ["ooooooooo", "ooooooooo", "oJJoooooo", "oJJoooooo", "oooooojjo", "oooooojjo", "ooooooooo", "ooooooooo", "ooooooooo"],
          16, 5, [40000, 80000, 120000], [(FISH, 2)],
          blockers={(3, 3): BIG, (4, 3): BIG, (4, 5): BIG, (5, 5): BIG, (0, 6): STONE5, (8, 2): STONE6, (2, 7): STONE5, (6, 1): STONE6},
          fish_places=[(1, 2, 2, 2), (6, 4, 2, 2)])
    # 28: walnut blocks: fixed, like the crates, shaping the board
    level(28, full, 16, 5, [40000, 85000, 122000], [(YELLOW, 36), (WHITE, 36)],
          blockers={(1, 3): 91, (2, 4): 92, (3, 5): 93, (5, 5): 94, (6, 4): 95, (7, 3): 96})
    # 29: fruit past double cages and four-hit stones
    level(29, ["ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "oojjjjjoo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"],
          23, 5, [55000, 120000, 190000], [(FRUITS, 3), (BLUE, 25)],
          blockers={(1, 3): CAGE2, (7, 3): CAGE2, (4, 3): STONE4, (0, 6): STONE3, (8, 6): STONE3, (3, 6): CAGE, (5, 6): CAGE},
          mut=fruit_cols((2, 6)), extra={"NutInitCount": 1, "NutMaxCount": 2})
    # 30: everything so far at once
    level(30, ["ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooo...ooo"],
          17, 5, [45000, 95000, 135000], [(RED, 25), (WHITE, 25), (PINK, 25)],
          blockers={(4, 4): BIG, (0, 7): MUSH, (8, 7): MUSH2, (1, 7): CREAM, (7, 7): CHOC1, (2, 2): STONE3, (6, 2): STONE3,
                    (3, 5): CAGE2, (5, 5): CAGE2, (4, 2): STONE4})


# ---- levels 31-60: flowers, conveyors, portals, petal flowers and nests, then all of it mixed ----
# The level types of Config/GameConfig follow from the goals: fish 32, 37, 42, ... (every fifth from 22),
# fruit 35, 39, 45, 49, 55, 59, the boss 40 and 60, collect the rest. Tutorials: flowers 31,
# conveyors 36, portals 41, petal flowers 46, nests 53.
def row_track(y, x0=0, x1=8, right=True):
    cells = [(x, y) for x in range(x0, x1 + 1)]
    return cells if right else cells[::-1]

def ring(x0, y0, x1, y1):
    # the border of a rectangle, clockwise on screen from its top-left corner
    cells = [(x, y0) for x in range(x0, x1 + 1)] + [(x1, y) for y in range(y0 + 1, y1 + 1)]
    cells += [(x, y1) for x in range(x1 - 1, x0 - 1, -1)] + [(x0, y) for y in range(y1 - 1, y0, -1)]
    return cells

def boss_record(hp, step, count, kinds):
    # "Effect" digits for a thrower (skill type 2): colour, cells per attack, a skipped digit, then the kinds
    return {"BossId": 1, "BossHp": hp, "SkillDmg": 1, "MegrimDmg": 1, "SkillStep": step, "SkillType": 2,
            "Effect": ",".join(str(v) for v in [0, count, 0] + list(kinds))}

def later_levels():
    # 31: flowers send an egg to the goal on every hit beside them (the flower tutorial)
    level(31, full, 16, 5, [40000, 85000, 120000], [(EGGS, 15), (BLUE, 40)],
          blockers={(2, 4): FLOWER, (6, 4): FLOWER, (4, 2): STONE1, (4, 6): STONE1})
    # 32: three fish under jelly strips, stones across the middle
    level(32, ["ooooooooo", "jjooooojj", "jjooooojj", "jjooooojj", "ooooooooo", "ooojjjooo", "ooojjjooo", "ooooooooo", "ooooooooo"],
          18, 5, [40000, 85000, 120000], [(FISH, 3)],
          blockers={(2, 4): STONE2, (3, 4): STONE1, (5, 4): STONE1, (6, 4): STONE2},
          fish_places=[(0, 1, 2, 3), (7, 1, 2, 3), (3, 5, 3, 2)])
    # 33: hats behind cages
    level(33, [".ooooooo.", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".ooooooo."],
          19, 5, [40000, 85000, 120000], [(HAT(3), 5), (PINK, 30)],
          mut=births(RUNEBIRTH, (2, 4, 6)), static={(4, 4): (RUNE, 4, 0, 0)},
          blockers={(1, 3): CAGE, (3, 3): CAGE, (5, 3): CAGE, (7, 3): CAGE, (2, 6): CAGE2, (6, 6): CAGE2})
    # 34: nuts past two-hit stones
    def nut34(g):
        for x in range(9): g[x][bottom(g, x)] |= GIFTEXIT
        for x in (2, 6): g[x][top(g, x)] |= NUTBIRTH
    level(34, ["ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "o.ooooo.o"],
          16, 5, [40000, 85000, 120000], [(NUTS, 9), (RED, 40)], extra={"WindmillMinCount": 2}, mut=nut34,
          static={(4, 1): (NUT, 0, 0, 2)},
          blockers={(1, 5): STONE2, (3, 5): STONE2, (5, 5): STONE2, (7, 5): STONE2, (4, 7): STONE1})
    # 35: fruit; cream grows from two mushrooms on the sides
    level(35, full, 18, 5, [40000, 85000, 120000], [(FRUITS, 3)], extra={"NutInitCount": 1, "NutMaxCount": 2},
          mut=fruit_cols((3, 5)), blockers={(0, 5): MUSH, (8, 5): MUSH, (1, 5): CREAM, (7, 5): CREAM, (2, 7): CREAM, (6, 7): CREAM})
    # 36: a conveyor carries the middle row to the right (the conveyor tutorial)
    level(36, full, 17, 5, [40000, 85000, 120000], [(RED, 72), (YELLOW, 72)], track=row_track(4))
    # 37: fish; chocolate creeps from a mushroom between them
    level(37, ["ooooooooo", "ooooooooo", "jjjoooooo", "jjjoooooo", "ooooooooo", "oooooojjj", "oooooojjj", "ooooooooo", "ooooooooo"],
          16, 5, [40000, 85000, 120000], [(FISH, 2)],
          blockers={(4, 4): MUSH2, (4, 3): CHOC1, (4, 5): CHOC2, (3, 4): CHOC1, (5, 4): CHOC1},
          fish_places=[(0, 2, 3, 2), (6, 5, 3, 2)])
    # 38: random boxes and a pair of bombs set up for a combination
    level(38, [".ooooooo.", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".ooooooo."],
          16, 5, [40000, 85000, 120000], [(WHITE, 40), (PINK, 40)],
          extra={"GenRandBoxMinCount": 2, "RandBoxConfig": [1, 20, 2, 15, 4, 25, 0, 30, 6, 10]}, mut=births(RBBIRTH, (1, 7)),
          static={(3, 6): (BB, 3, 0, 0), (4, 6): (LH, 2, 0, 0), (2, 2): (RBOX, 0, 0, 0), (6, 2): (RBOX, 0, 0, 0)},
          blockers={(0, 4): STONE2, (8, 4): STONE2})
    # 39: fruit with time bombs coming down beside it
    level(39, full, 18, 5, [40000, 85000, 120000], [(FRUITS, 3), (RED, 15)],
          extra={"NutInitCount": 1, "NutMaxCount": 2, "TimeBombMinCount": 1, "TimeBombCountDown": 14},
          mut=both(fruit_cols((4,)), births(TBBIRTH, (1, 7))), static={(2, 3): (TBOMB, 3, 16, 0)})
    # 40: the first boss: red and blue birds strike it; every fifth move it throws two stones
    level(40, full, 18, 5, [40000, 85000, 120000], [(RED, 1, 1), (BLUE, 1, 1)], boss=boss_record(140, 5, 2, [1]))
    # 41: the board is split; portals carry birds across the gap (the portal tutorial)
    level(41, ["ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".........", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"],
          18, 5, [40000, 85000, 120000], [(YELLOW, 38), (BLUE, 38)], portals=[((x, 3), (x, 5)) for x in range(9)])
    # 42: fish under jelly; portals cross the birds of the two top blocks over to the other side
    level(42, ["ooo...ooo", "ooo...ooo", "ooo...ooo", ".........", "jjjooojjj", "jjjooojjj", "ooooooooo", "ooooooooo", "ooooooooo"],
          19, 5, [40000, 85000, 120000], [(FISH, 2)],
          portals=[((x, 2), (x + 6, 4)) for x in range(3)] + [((x + 6, 2), (x, 4)) for x in range(3)],
          fish_places=[(0, 4, 3, 2), (6, 4, 3, 2)], blockers={(4, 7): STONE2})
    # 43: nuts on a conveyor ring
    def nut43(g):
        for x in range(9): g[x][bottom(g, x)] |= GIFTEXIT
        for x in (1, 7): g[x][top(g, x)] |= NUTBIRTH
    level(43, full, 12, 5, [40000, 85000, 120000], [(NUTS, 9), (WHITE, 60)], extra={"WindmillMinCount": 2}, mut=nut43,
          track=ring(2, 2, 6, 5))
    # 44: hats while chocolate spreads from the corners
    level(44, full, 20, 5, [40000, 85000, 120000], [(HAT(1), 4), (HAT(4), 4)],
          mut=births(RUNEBIRTH, (1, 4, 7)), static={(4, 3): (RUNE, 2, 0, 0)},
          blockers={(0, 8): MUSH2, (8, 8): MUSH2, (1, 8): CHOC1, (7, 8): CHOC1, (0, 7): CHOC2, (8, 7): CHOC2})
    # 45: fruit through portals around a stone wall
    level(45, ["ooooooooo", "ooooooooo", "ooooooooo", "ooo...ooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"],
          18, 5, [40000, 85000, 120000], [(FRUITS, 3)], extra={"NutInitCount": 1, "NutMaxCount": 2},
          mut=fruit_cols((4,)), portals=[((x, 2), (x, 4)) for x in (3, 4, 5)],
          blockers={(0, 6): STONE2, (1, 6): STONE2, (7, 6): STONE2, (8, 6): STONE2})
    # 46: petal flowers: only matches of their petal colours break them (the petal flower tutorial)
    pf46 = {(2, 3): [RED, YELLOW, WHITE], (6, 3): [YELLOW, BLUE, PINK], (4, 6): [RED, BLUE, PINK]}
    level(46, full, 16, 5, [40000, 85000, 120000], [(RED, 28), (PINK, 28)], blockers={c: MULTI for c in pf46}, multi=pf46)
    # 47: fish guarded by petal flowers
    pf47 = {(1, 4): [RED, WHITE, BLUE], (7, 4): [YELLOW, WHITE, PINK], (4, 4): [RED, YELLOW, BLUE]}
    level(47, ["ooooooooo", "ooooooooo", "JJJoooJJJ", "jjjooojjj", "ooooooooo", "oooooooo.", "ooojjjooo", "oooJJJooo", "ooooooooo"],
          18, 5, [40000, 85000, 120000], [(FISH, 3)], blockers={c: MULTI for c in pf47}, multi=pf47,
          fish_places=[(0, 2, 3, 2), (6, 2, 3, 2), (3, 6, 3, 2)])
    # 48: time bombs among cages
    level(48, full, 16, 5, [40000, 85000, 120000], [(WHITE, 50), (BLUE, 50)],
          extra={"TimeBombMinCount": 2, "TimeBombCountDown": 15}, mut=births(TBBIRTH, (2, 6)),
          blockers={(1, 2): CAGE, (7, 2): CAGE, (3, 4): CAGE2, (5, 4): CAGE2, (1, 6): CAGE, (7, 6): CAGE})
    # 49: fruit riding a conveyor round the middle
    level(49, full, 17, 5, [40000, 85000, 120000], [(FRUITS, 4)], extra={"NutInitCount": 1, "NutMaxCount": 2},
          mut=fruit_cols((2, 6)), track=ring(1, 3, 7, 5), blockers={(4, 4): BIG})
    # 50: flowers under jelly and three-hit stones
    level(50, ["ooooooooo", "ooooooooo", "oojjjjjoo", "oojjjjjoo", "oojjjjjoo", "oojjjjjoo", "oojjjjjoo", "ooooooooo", "ooooooooo"],
          17, 5, [40000, 85000, 120000], [(EGGS, 22), (YELLOW, 38), (WHITE, 38)],
          blockers={(4, 4): FLOWER, (1, 1): FLOWER, (7, 7): FLOWER, (3, 2): STONE3, (5, 6): STONE3, (0, 4): STONE2, (8, 4): STONE2})
    # 51: nuts and random boxes
    def nut51(g):
        for x in range(9): g[x][bottom(g, x)] |= GIFTEXIT
        for x in (3, 5): g[x][top(g, x)] |= NUTBIRTH
        for x in (0, 8): g[x][top(g, x)] |= RBBIRTH
    level(51, [".ooooooo.", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"],
          18, 5, [40000, 85000, 120000], [(NUTS, 7), (RED, 45)],
          extra={"WindmillMinCount": 1, "GenRandBoxMinCount": 2, "RandBoxConfig": [0, 35, 1, 15, 4, 20, 6, 20, 17, 10]}, mut=nut51,
          static={(2, 2): (RBOX, 0, 0, 0), (6, 2): (RBOX, 0, 0, 0), (4, 1): (NUT, 0, 0, 2)},
          blockers={(2, 6): STONE2, (6, 6): STONE2})
    # 52: fish under double jelly; chocolate from the middle
    level(52, ["ooooooooo", "JJooooooo", "JJooooooo", "JJoooooJJ", "oooooooJJ", "oooooooJJ", "ooooooooo", "ooooooooo", "ooooooooo"],
          23, 5, [40000, 85000, 120000], [(FISH, 2)],
          blockers={(4, 5): MUSH2, (4, 4): CHOC2, (3, 5): CHOC1, (5, 5): CHOC1},
          fish_places=[(0, 1, 2, 3), (7, 3, 2, 3)])
    # 53: nests: emptied, they turn three birds their own colour (the nest tutorial)
    level(53, full, 15, 5, [40000, 85000, 120000], [(YELLOW, 42), (BLUE, 42)],
          blockers={(2, 4): NEST(0), (6, 4): NEST(4), (4, 2): STONE2})
    # 54: hats and nests
    level(54, [".ooooooo.", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".ooooooo."],
          19, 5, [40000, 85000, 120000], [(HAT(2), 6), (RED, 26)],
          mut=births(RUNEBIRTH, (2, 6)), blockers={(4, 3): NEST(2), (1, 6): NEST(3), (7, 6): NEST(1), (4, 6): CAGE2})
    # 55: fruit through portals past nests
    level(55, ["ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "o.ooooo.o", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"],
          17, 5, [40000, 85000, 120000], [(FRUITS, 3), (PINK, 18)], extra={"NutInitCount": 1, "NutMaxCount": 2},
          mut=fruit_cols((2, 6)), portals=[((1, 3), (1, 5)), ((7, 3), (7, 5))],
          blockers={(3, 4): NEST(4), (5, 4): NEST(1), (4, 6): STONE3})
    # 56: crates in the middle, a bomb pair and a line pair waiting to be swapped
    level(56, full, 15, 5, [40000, 85000, 120000], [(RED, 42), (YELLOW, 42), (WHITE, 42)],
          static={(1, 2): (BB, 1, 0, 0), (2, 2): (XB, 2, 0, 0), (6, 6): (LH, 3, 0, 0), (7, 6): (LV, 4, 0, 0)},
          blockers={(3, 4): BIG, (4, 4): BIG, (5, 4): BIG, (4, 3): STONE3, (4, 5): STONE3, (0, 8): STONE4, (8, 1): STONE4})
    # 57: fish with a conveyor across them and cages
    level(57, ["ooooooooo", "ooooooooo", "ooooooooo", "JJJJJJJJJ", "JJJJJJJJJ", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"],
          13, 5, [40000, 85000, 120000], [(FISH, 3)], track=row_track(3, right=False) ,
          fish_places=[(0, 3, 3, 2), (3, 3, 3, 2), (6, 3, 3, 2)],
          blockers={(1, 6): CAGE2, (4, 6): CAGE2, (7, 6): CAGE2, (1, 4): CAGE, (4, 4): CAGE, (7, 4): CAGE})
    # 58: flowers, petal flowers and a time bomb
    pf58 = {(2, 6): [RED, WHITE, PINK], (6, 6): [YELLOW, BLUE, PINK]}
    level(58, full, 15, 5, [40000, 85000, 120000], [(EGGS, 18), (BLUE, 40)],
          blockers={(2, 3): FLOWER, (6, 3): FLOWER, **{c: MULTI for c in pf58}, (4, 5): STONE3}, multi=pf58,
          extra={"TimeBombMinCount": 1, "TimeBombCountDown": 15}, mut=births(TBBIRTH, (4,)))
    # 59: fruit on conveyors while chocolate spreads
    level(59, full, 20, 5, [40000, 85000, 120000], [(FRUITS, 4)], extra={"NutInitCount": 1, "NutMaxCount": 2},
          mut=fruit_cols((1, 7)), track=row_track(5, right=True),
          blockers={(4, 2): MUSH2, (3, 2): CHOC1, (5, 2): CHOC1, (4, 3): CHOC2})
    # 60: the second boss: flower eggs (two points each), pink and white birds hurt it; it throws stones and cages
    level(60, full, 18, 5, [40000, 85000, 120000], [(EGGS, 1, 2), (PINK, 1, 1), (WHITE, 1, 1)], boss=boss_record(180, 4, 3, [1, 9]),
          blockers={(2, 4): FLOWER, (6, 4): FLOWER, (4, 7): STONE2})


def main():
    global OUT, MOVES, STARS
    ap = argparse.ArgumentParser(description="Write the level files.")
    ap.add_argument("--out", help="Maps folder to write into (default: the game's resources)")
    ap.add_argument("--moves", type=int, help="give every level this move budget (for measuring)")
    a = ap.parse_args()
    if a.out: OUT = a.out
    MOVES = a.moves
    if os.path.exists(STAR_FILE):
        with open(STAR_FILE) as f: STARS = json.load(f)
    os.makedirs(OUT, exist_ok=True)
    starter_levels()
    combo_levels()
    blocker_levels()
    later_levels()
    print("levels written to", os.path.normpath(OUT))


if __name__ == "__main__":
    main()
