import json, os
OUT="/work/main/src/Plumora.Game/Resources/Maps"
CELL,JELLY,JELLY2,BIRTH,NOCAP,GIFTEXIT=1,2,4,8,16,256
GIFTBIRTH,TBBIRTH,NUTBIRTH,RBBIRTH,RUNEBIRTH=16384,32768,131072,262144,524288

def board(shape):
    # shape: 9 strings of 9 chars, row y from top. '.' hole, 'o' cell, 'j' jelly, 'J' double jelly
    g=[[0]*9 for _ in range(9)]
    for y,row in enumerate(shape):
        for x,ch in enumerate(row):
            if ch=='.': continue
            v=CELL
            if ch=='j': v|=JELLY
            if ch=='J': v|=JELLY2
            g[x][y]=v
    # every column segment that starts under a hole gets its own spawn cell
    for x in range(9):
        for y in range(9):
            if g[x][y] and (y==0 or g[x][y-1]==0):
                g[x][y]|=BIRTH
    return g

def top(g,x):
    for y in range(9):
        if g[x][y]: return y
def bottom(g,x):
    for y in range(8,-1,-1):
        if g[x][y]: return y

def level(n, shape, moves, colors, stars, goals, extra=None, static=None, mut=None, blockers=None):
    g=board(shape)
    if mut: mut(g)
    d={"StepLimit":moves,"ColorCount":colors,"StarScore":stars,"GridData1":g,
       "CollectDisplayCount":3 if len(goals)>1 else 1,
       "CollectTargets":[{"BlockColor":c,"CollectCount":k,"CollectIndex":i,"Power":1,"CharacterId":0} for i,(c,k) in enumerate(goals)],
       "StagePortalFromMap":[],"StageTransporterFromMap":[]}
    if static: d["StageStaticBlockMap"]={str(10*y+x):{"Special":s,"BlockColor":c,"TimeCountDown":t,"PowerDown":0,"Grid":0,"Hp":hp} for (x,y),(s,c,t,hp) in static.items()}
    if blockers:
        pd=[[0]*9 for _ in range(9)]
        for (x,y),k in blockers.items(): pd[x][y]=k
        d["PowerDownData1"]=pd
    if extra: d.update(extra)
    with open(os.path.join(OUT,f"Level{n}.json"),"w") as f:
        f.write(json.dumps(d,separators=(",",":")).replace("]],","]],\n").replace("},\"",  "},\n\""))
        f.write("\n")

full=["ooooooooo"]*9
level(1,[".ooooooo."]+["ooooooooo"]*7+[".ooooooo."],20,4,[1500,3500,6000],[(1,18)])
level(2,["...ooo...","..ooooo..",".ooojooo.","oojjjjjoo","oojjjjjoo","oojjjjjoo",".ooojooo.","..ooooo..","...ooo..."],22,4,[2500,5500,9000],[(1,15),(4,15)])
level(3,["ooooooooo","ooooooooo","oo.....oo","oo.ooo.oo","oo.ooo.oo","oo.ooo.oo","oo.....oo","ooooooooo","ooooooooo"],22,5,[2500,6000,10000],[(2,20)],
      static={(4,4):(3,0,0,0),(0,0):(2,0,0,0),(8,8):(5,0,0,0),(4,0):(1,0,0,0)})
level(4,["ooooooooo","ojjjjjjjo","ojJJJJJjo","ojJoooJjo","ojJoooJjo","ojJoooJjo","ojJJJJJjo","ojjjjjjjo","ooooooooo"],25,5,[4000,9000,15000],[(3,20),(5,20)])
def fruit(g):
    for x in (2,6):
        g[x][top(g,x)]|=GIFTBIRTH
    for x in range(9):
        g[x][bottom(g,x)]|=GIFTEXIT
level(5,full,24,5,[3000,7000,12000],[(8,3)],extra={"NutInitCount":1,"NutMaxCount":2},mut=fruit)
def tb(g):
    for x in (1,4,7): g[x][top(g,x)]|=TBBIRTH
level(6,["ooooooooo"]*8+["oooo.oooo"],24,5,[3000,7000,12000],[(1,20),(5,20)],extra={"TimeBombMinCount":1,"TimeBombCountDown":12},mut=tb,
      static={(4,2):(8,2,15,0)})
def rb(g):
    for x in (0,4,8): g[x][top(g,x)]|=RBBIRTH
level(7,[".ooooooo.","ooooooooo","ooooooooo","ooo.o.ooo","ooooooooo","ooo.o.ooo","ooooooooo","ooooooooo",".ooooooo."],24,5,[3500,8000,13000],[(4,22)],
      extra={"GenRandBoxMinCount":2,"RandBoxConfig":[1,25,4,35,5,5,0,35]},mut=rb,static={(2,4):(9,0,0,0),(6,4):(9,0,0,0)})
def nut(g):
    for x in range(9): g[x][bottom(g,x)]|=GIFTEXIT
    for x in (3,5): g[x][top(g,x)]|=NUTBIRTH
level(8,full,25,5,[3500,8000,14000],[(36,3)],extra={"WindmillMinCount":1},mut=nut,static={(4,1):(11,0,0,2),(1,3):(11,0,0,1)})
def rune(g):
    for x in (1,3,5,7): g[x][top(g,x)]|=RUNEBIRTH
level(9,["oooo.oooo","ooooooooo","ooooooooo","ooooooooo","ojjjjjjjo","ooooooooo","ooooooooo","ooooooooo","oooo.oooo"],25,5,[4000,9000,15000],[(37,4),(3,18)],mut=rune,
      static={(2,2):(12,1,0,0),(6,6):(12,1,0,0)})
def mixed(g):
    for x in (4,): g[x][top(g,x)]|=GIFTBIRTH
    for x in range(9): g[x][bottom(g,x)]|=GIFTEXIT
level(10,["ooooooooo",".ooooooo.","..ooooo..","...jjj...","...JJJ...","...jjj...","..ooooo..",".ooooooo.","ooooooooo"],28,6,[3000,7000,12000],[(8,2),(2,15),(5,15)],
      extra={"NutInitCount":1,"NutMaxCount":1},mut=mixed,static={(4,4):(5,0,0,0),(0,0):(3,0,0,0),(8,0):(2,0,0,0)})

# ---- levels 11-20: the combinations, one pair placed side by side on each board ----
# Stars: the third near the top sixth of random play's scores, the second near its lower third,
# the first at four tenths of the third (any win passes it), so the markers spread along the bar.
# Piece codes of "Special": 1 cross bomb, 2 vertical line, 3 horizontal line, 5 bomb.
# Colour codes of "BlockColor": 1..6 for colours 0..5 (0 keeps a random colour).
XB,LV,LH,BB=1,2,3,5
STONE1,STONE2,CREAM,CAGE=1,2,8,9
def five_in_a_row(row, x0, c, gap, swap_from):
    # four of colour c around a gap of another colour, and one more c beside the gap: one swap makes five
    st={(x0+i,row):(0,c,0,0) for i in (0,1,3,4)}
    st[(x0+2,row)]=(0,gap,0,0)
    st[swap_from]=(0,c,0,0)
    return st
def five_in_a_column(col, y0, c, gap, swap_from):
    st={(col,y0+i):(0,c,0,0) for i in (0,1,3,4)}
    st[(col,y0+2)]=(0,gap,0,0)
    st[swap_from]=(0,c,0,0)
    return st

# 11: two lines swapped clear one row and one column; stones around the middle
level(11,full,22,5,[49000,100000,123000],[(1,18),(3,18)],
      static={(3,4):(LH,2,0,0),(4,4):(LV,4,0,0)},
      blockers={(1,2):STONE1,(7,2):STONE1,(1,6):STONE1,(7,6):STONE1,(4,1):STONE2,(4,7):STONE2})
# 12: a bomb with a line clears three rows and three columns
level(12,["ooooooooo","ooooooooo","oojjjjjoo","oojjjjjoo","oojjjjjoo","oojjjjjoo","oojjjjjoo","ooooooooo","ooooooooo"],22,5,[57000,107000,143000],[(2,20),(4,20)],
      static={(4,4):(BB,1,0,0),(4,5):(LV,3,0,0)})
# 13: a cross bomb with a horizontal line clears a band of three rows; caged birds sit in the band
level(13,[".ooooooo.","ooooooooo","ooooooooo","ooooooooo","ooooooooo","ooooooooo","ooooooooo","ooooooooo",".ooooooo."],24,5,[52000,108000,130000],[(1,22),(5,22)],
      static={(4,4):(XB,5,0,0),(5,4):(LH,2,0,0)},
      blockers={(0,4):CAGE,(1,4):CAGE,(7,4):CAGE,(8,4):CAGE,(2,7):CAGE,(6,7):CAGE})
# 14: two bombs side by side blast a 4 x 3 block
level(14,["..ooooo..",".ooooooo.","ooooooooo","ooooooooo","ooooooooo","ooooooooo","ooooooooo",".ooooooo.","..ooooo.."],24,5,[49000,100000,123000],[(2,22),(5,22)],
      static={(3,4):(BB,1,0,0),(4,4):(BB,3,0,0),(2,7):(BB,4,0,0),(3,7):(BB,2,0,0)})
# 15: fruit; a bomb with a cross bomb clears a diamond in the fruit's way
level(15,full,27,5,[46000,65000,115000],[(8,3)],extra={"NutInitCount":2,"NutMaxCount":2},mut=fruit,
      static={(4,3):(BB,2,0,0),(4,4):(XB,4,0,0)})
# 16: two cross bombs clear a big diamond; cream around the bottom
level(16,full,24,5,[56000,98000,141000],[(1,22),(4,22)],
      static={(3,3):(XB,3,0,0),(4,3):(XB,5,0,0)},
      blockers={(1,7):CREAM,(2,7):CREAM,(3,8):CREAM,(5,8):CREAM,(6,7):CREAM,(7,7):CREAM})
# 17: five in a row make a rainbow bird; swapped with any bird it takes every bird of that colour
level(17,["ooooooooo","ooooooooo","ooooooooo","ooojjjooo","oojjjjjoo","ooojjjooo","ooooooooo","ooooooooo","ooooooooo"],24,5,[53000,99000,133000],[(1,25),(3,20)],
      static=five_in_a_row(5,2,1,3,(4,4)))
# 18: a rainbow swapped with a line turns every bird of the line's colour into a line
level(18,full,24,5,[55000,108000,137000],[(2,25),(3,25)],
      static={**five_in_a_row(5,2,1,2,(4,4)),(4,6):(LV,3,0,0)})
# 19: fruit; a cross bomb with a vertical line opens three columns at once
def fruit_mid(g):
    for x in (3,5):
        g[x][top(g,x)]|=GIFTBIRTH
    for x in range(9):
        g[x][bottom(g,x)]|=GIFTEXIT
level(19,["ooooooooo","ooooooooo","ooooooooo","ooooooooo","ooooooooo","ooooooooo","ooooooooo",".ooooooo.","..ooooo.."],25,5,[51000,65000,128000],[(8,3)],
      extra={"NutInitCount":2,"NutMaxCount":2},mut=fruit_mid,
      static={(4,3):(XB,1,0,0),(4,4):(LV,3,0,0)})
# 20: two rainbows swapped together clear the whole board; each column of five makes one,
# and both fall to the same row, side by side
level(20,full,25,5,[57000,103000,142000],[(1,30),(3,30)],
      static={**five_in_a_column(3,2,1,2,(2,4)),**five_in_a_column(4,2,3,4,(5,4))})
print("ok")

# ---- levels 21-30: the blockers, one new kind per level ----------------------------------------
# Blocker codes: Stone1-6 = 1-6, Cream1 8, Cage 9, BigBlock 20, CageDouble 21, Chocolate1 22,
# Chocolate2 23, MushroomCreator 25 (cream), MushroomCreator2 26 (chocolate), Nut1-6 91-96.
# Flowers, petal flowers and nests wait for their tutorials (levels 31, 46, 53).
def blocker_levels():
    STONE2, STONE3, STONE4, STONE5, STONE6 = 2, 3, 4, 5, 6
    CREAM, CAGE, BIG, CAGE2, CHOC1, CHOC2, MUSH, MUSH2 = 8, 9, 20, 21, 22, 23, 25, 26

    def blevel(n, shape, moves, colors, stars, goals, blockers, mut=None, static=None, extra=None):
        pd = [[0]*9 for _ in range(9)]
        for (x, y), k in blockers.items():
            assert shape[y][x] != '.', f"level {n}: blocker on a hole at {(x, y)}"
            pd[x][y] = k
        e = {"PowerDownData1": pd}
        if extra: e.update(extra)
        def m(g):
            if mut: mut(g)
            # a blocker on a spawn cell would starve its column: spawn moves to the first free cell below
            for x in range(9):
                for y in range(9):
                    if g[x][y] & BIRTH and pd[x][y]:
                        g[x][y] &= ~BIRTH
                        for y2 in range(y+1, 9):
                            if g[x][y2] and not pd[x][y2]:
                                g[x][y2] |= BIRTH
                                break
        level(n, shape, moves, colors, stars, goals, extra=e, static=static, mut=m)

    def fish(places):
        # places: (x, y, w, h) hiding places, each under jelly in the shape
        return {"BearCount": len(places), "StageBearSourceMap": [[{"BearSize": w*h, "StartPos": {"x": x, "y": y}, "Range": {"x": w, "y": h},
                "LeftUpsideBlock": [10*(y+j)+(x+i) for j in range(h) for i in range(w)]}] for (x, y, w, h) in places]}

    def fruit_cols(cols):
        def f(g):
            for x in cols: g[x][top(g, x)] |= GIFTBIRTH
            for x in range(9): g[x][bottom(g, x)] |= GIFTEXIT
        return f

    # The gift-box tutorials (21, 23) drag (5,4) down to (5,5) to line up with (3,5) and the gift at (4,5),
    # then aim a booster at (4,3): those cells stay free.
    gift = {(4, 5): (14, 1, 0, 0), (3, 5): (0, 1, 0, 0), (5, 4): (0, 1, 0, 0)}

    # 21: stones that take two hits
    blevel(21, full, 25, 5, [45000, 95000, 140000], [(1, 35), (4, 35)],
           {(1, 2): STONE2, (2, 2): STONE2, (6, 2): STONE2, (7, 2): STONE2,
            (0, 6): STONE2, (1, 7): STONE2, (7, 7): STONE2, (8, 6): STONE2}, static=gift)
    # 22: three- and four-hit stones guard the fish under the jelly
    blevel(22, ["ooooooooo", "ooooooooo", "ooooooooo", "ojjoooojj", "ojjoooojj", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"],
           28, 5, [45000, 95000, 140000], [(34, 2)],
           {(3, 3): STONE3, (3, 4): STONE3, (6, 3): STONE3, (6, 4): STONE3, (4, 1): STONE4, (4, 6): STONE4,
            (0, 7): STONE4, (8, 7): STONE4}, extra=fish([(1, 3, 2, 2), (7, 3, 2, 2)]))
    # 23: double cages
    blevel(23, full, 26, 5, [55000, 115000, 160000], [(2, 30), (5, 30)],
           {(1, 1): CAGE2, (7, 1): CAGE2, (1, 7): CAGE2, (7, 7): CAGE2, (2, 3): CAGE, (6, 3): CAGE, (0, 5): CAGE2, (8, 5): CAGE2}, static=gift)
    # 24: chocolate (its tutorial level)
    blevel(24, full, 26, 5, [40000, 85000, 120000], [(3, 30), (4, 30)],
           {(3, 7): CHOC1, (4, 7): CHOC2, (5, 7): CHOC1, (4, 8): CHOC2, (0, 3): CHOC1, (8, 3): CHOC1})
    # 25: a cream-making mushroom beside the fruit's path
    blevel(25, full, 28, 5, [60000, 130000, 200000], [(8, 3)],
           {(0, 4): MUSH, (8, 4): MUSH, (1, 4): CREAM, (7, 4): CREAM, (4, 2): CREAM},
           mut=fruit_cols((2, 6)), extra={"NutInitCount": 1, "NutMaxCount": 2})
    # 26: a chocolate-making mushroom in the middle
    blevel(26, [".ooooooo.", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".ooooooo."],
           28, 5, [45000, 95000, 140000], [(1, 24), (5, 24)],
           {(4, 4): MUSH2, (4, 3): CHOC1, (3, 4): CHOC1, (5, 4): CHOC1, (4, 5): CHOC2})
    # 27: crates and old stone that never break: play around them to find the fish
    blevel(27, ["ooooooooo", "ooooooooo", "ojjoooooo", "ojjoooooo", "oooooojjo", "oooooojjo", "ooooooooo", "ooooooooo", "ooooooooo"],
           28, 5, [40000, 80000, 120000], [(34, 2)],
           {(3, 3): BIG, (4, 3): BIG, (4, 5): BIG, (5, 5): BIG, (0, 6): STONE5, (8, 2): STONE6, (2, 7): STONE5, (6, 1): STONE6},
           extra=fish([(1, 2, 2, 2), (6, 4, 2, 2)]))
    # 28: walnut blocks: fixed, like the crates, shaping the board
    blevel(28, full, 26, 5, [40000, 85000, 122000], [(2, 30), (3, 30)],
           {(1, 3): 91, (2, 4): 92, (3, 5): 93, (5, 5): 94, (6, 4): 95, (7, 3): 96})
    # 29: fruit past double cages and four-hit stones
    blevel(29, ["ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "oojjjjjoo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"],
           28, 5, [55000, 120000, 190000], [(8, 3), (4, 25)],
           {(1, 3): CAGE2, (7, 3): CAGE2, (4, 3): STONE4, (0, 6): STONE3, (8, 6): STONE3, (3, 6): CAGE, (5, 6): CAGE},
           mut=fruit_cols((2, 6)), extra={"NutInitCount": 1, "NutMaxCount": 2})
    # 30: everything so far at once
    blevel(30, ["ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooo...ooo"],
           30, 5, [45000, 95000, 135000], [(1, 25), (3, 25), (5, 25)],
           {(4, 4): BIG, (0, 7): MUSH, (8, 7): MUSH2, (1, 7): CREAM, (7, 7): CHOC1, (2, 2): STONE3, (6, 2): STONE3,
            (3, 5): CAGE2, (5, 5): CAGE2, (4, 2): STONE4})

blocker_levels()
print("ok 21-30")
