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

def level(n, shape, moves, colors, stars, goals, extra=None, static=None, mut=None):
    g=board(shape)
    if mut: mut(g)
    d={"StepLimit":moves,"ColorCount":colors,"StarScore":stars,"GridData1":g,
       "CollectDisplayCount":3 if len(goals)>1 else 1,
       "CollectTargets":[{"BlockColor":c,"CollectCount":k,"CollectIndex":i,"Power":1,"CharacterId":0} for i,(c,k) in enumerate(goals)],
       "StagePortalFromMap":[],"StageTransporterFromMap":[]}
    if static: d["StageStaticBlockMap"]={str(10*y+x):{"Special":s,"BlockColor":c,"TimeCountDown":t,"PowerDown":0,"Grid":0,"Hp":hp} for (x,y),(s,c,t,hp) in static.items()}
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
level(6,["ooooooooo"]*8+["oooo.oooo"],24,5,[3000,7000,12000],[(1,20),(6,20)],extra={"TimeBombMinCount":1,"TimeBombCountDown":12},mut=tb,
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
print("ok")
