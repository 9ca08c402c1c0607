#!/usr/bin/env python3
"""Writes src/Ferrovane/content/stages.json from the stage list below (the file is the game's data; this is how it is authored)."""
import json, os

BLOCKS = ["Inicio", "Plano", "Subida", "Descida", "Crista", "Depressao", "Irregular", "Chegada",
          "Ponte", "Lombada", "Placas", "SubidaIngreme", "DescidaIngreme", "CristaAlta", "Lombo", "Cascalho", "LomboAlto", "Corcova"]
# 0 start · 1 flat · 2 climb · 3 descent · 4 crest · 5 dip · 6 rough · 7 finish · 8 bridge · 9 speed bumps
# 10 signs · 11 steep climb · 12 steep descent · 13 sharp crest · 14 hump · 15 gravel · 16 high hump
# 17 rounded hump (a metre high: eased off it is a swell, flat out a jump)

def bridge(gap, mass, strength, destructible, stringers, lim=3.0, plank=1.5, **extra):
    b = {"gap": gap, "plankLength": plank, "plankMass": mass, "strength": strength, "destructible": destructible,
         "minAngle": -lim, "maxAngle": lim, "stringers": stringers}
    b.update(extra)
    return b

PLANK = 300          # kg: a deck board 8 m x 1.5 m x 0.4 m of light timber
FIXED = lambda gap: bridge(gap, PLANK, 60, False, True)

# A destructible bridge has no stringers: each plank hangs at its centre from the rope frame on a
# hanger as strong as its hinges, and the hangers give a little (the deck sags a few centimetres
# under a loaded axle). Its boards are rough-hewn (a crown between the seams), so a fast rig
# pounds the deck. The break force of hinges and hangers, plank mass x strength x (n + 1), is set
# here from a load in kilonewtons: careful crossings of every configuration peak at up to about
# 120 kN on a hanger (a B-double off the gravel before stage 25's bridge); a driver holding the
# accelerator down (novice 103-141 kN, reckless with the turbo 105-135, a blade up to 180) can
# tear them. They weaken along each group, 145 kN at its fifth stage down to 126 at its tenth, so
# the hardest stage of a group is the one a rig flat out is surest to bring down. The river's are
# stouter up to its ninth stage (175 down to 150 kN, above what a new player's B-double or blade
# flat out puts on them): its destructible bridges teach the lesson at its tenth, and the later
# groups keep it.
def FRAGIL(gap, kn, plank=1.5):
    n = int((gap + plank) / plank)
    strength = max(1, round(kn * 1000 / (PLANK * (n + 1))))
    return bridge(gap, PLANK, strength, True, False, 8.0, plank, hangers=True, give=1e-5, crown=0.06, torqueRatio=6.0)

# stage: (recipe, money bags, bag value, fuel spacing, bridge or None)
STAGES = {
    # The river: asphalt, gentle at first; bridges from stage 3, destructible ones from stage 5, a hump
    # from stage 4 (harmless eased off, a jump flat out) and more of them towards stage 10. Up to
    # stage 9 the humps come after a rough stretch or a dip, so a driver who lifts over them meets it
    # slowed, while one who holds the accelerator down flies it; the tenth puts its high humps on fast road.
    # A rig held flat out shakes its lashings loose on the first rough stretch it takes at 70 km/h, and
    # only a hard landing then marks the loose pieces. So stage 4's hump lands on a second rough stretch,
    # and on 5, 7, 8 and 9 a second rounded hump waits further on, at the foot of a dip (5's lands on a rough
    # stretch; 8 keeps its low hump as the third): held flat out the rig comes out of the dip at about 70
    # and flies, while a driver who lifted at the crest before it comes out at 50 or less and rolls over.
    # (At the foot of a plain descent the lifting driver was back at 56-60 too, and B-doubles tore off;
    # right after gravel both were slow. A rounded hump in place of 8's low one broke the turbo rig's load.)
    1: ("0,10,2,1,3,1,6,1,2,3,1,7", 6, 50, 220, None),
    2: ("0,1,2,4,1,3,5,1,9,2,4,3,1,6,1,7", 8, 60, 230, None),
    3: ("0,1,6,2,4,6,3,5,1,8,1,2,2,4,3,6,5,1,3,6,1,7", 9, 75, 240, FIXED(16)),
    4: ("0,10,1,2,4,3,1,8,1,9,5,2,4,3,6,17,6,9,15,2,3,5,1,7", 8, 80, 250, FIXED(20)),
    5: ("0,1,2,4,3,1,8,1,9,2,2,4,3,5,6,1,17,1,2,4,3,5,17,6,10,1,7", 9, 80, 255, FRAGIL(10, 175)),
    6: ("0,1,6,2,4,3,1,8,1,15,2,4,4,3,9,5,6,6,1,17,1,2,3,5,1,3,1,7", 10, 85, 260, FRAGIL(11, 170)),
    7: ("0,10,1,2,2,4,3,3,1,8,1,6,9,2,4,5,3,5,17,1,9,15,6,2,4,3,5,17,1,7", 10, 85, 270, FRAGIL(12, 165)),
    8: ("0,1,2,4,3,5,1,8,1,6,1,17,1,15,2,2,4,3,3,9,5,17,6,1,14,2,4,3,5,1,8,1,4,1,7", 11, 90, 280, FRAGIL(12, 160)),
    9: ("0,1,6,2,4,5,3,1,8,1,9,1,2,2,4,3,3,5,6,6,1,17,9,2,4,4,3,5,17,6,1,1,8,1,7", 11, 90, 285, FRAGIL(13, 150)),
    10: ("0,10,1,2,4,3,5,1,8,1,16,9,6,2,2,4,3,3,5,5,6,15,9,2,4,4,3,5,1,16,1,8,1,17,15,2,3,1,7", 12, 95, 295, FRAGIL(14, 126)),
    # The canyon: earth, rough stretches and gravel, steeper climbs, humps and high humps, ravines under the
    # bridges; rounded humps on 11 (after a rough stretch, and below the last descent), 12 (after the first
    # dip and a rough stretch, and below the last descent, landing on the gravel), 13 (at the foot of the
    # steep descent, and after the last dip), at the foot of a dip on 17 and 18, and on 19 in place of the
    # low hump before the second bridge.
    11: ("0,10,1,2,4,3,6,1,17,8,1,15,2,3,17,6,1,7", 7, 80, 290, FIXED(18)),
    12: ("0,1,6,2,4,3,5,6,17,1,8,1,14,15,11,4,3,17,15,5,1,7", 8, 85, 295, FIXED(22)),
    13: ("0,1,6,15,2,13,3,5,1,8,1,9,15,2,4,12,17,6,5,6,17,1,7", 9, 90, 300, FIXED(24)),
    14: ("0,10,1,11,4,3,6,15,1,8,1,14,1,9,2,13,3,5,6,2,4,12,1,14,1,7", 9, 95, 305, FIXED(26)),
    15: ("0,1,6,2,13,3,1,8,1,16,1,9,11,4,12,6,15,5,2,4,3,5,1,14,15,7", 10, 100, 310, FRAGIL(11, 145)),
    16: ("0,1,11,4,12,15,1,8,1,16,1,9,2,13,3,6,15,5,11,4,3,5,1,14,1,10,1,7", 10, 105, 315, FRAGIL(12, 142)),
    17: ("0,10,1,6,2,13,12,1,8,1,16,1,9,11,4,3,15,6,5,2,13,3,5,17,1,1,6,1,7", 11, 110, 320, FRAGIL(12, 139)),
    18: ("0,1,6,11,13,12,5,1,16,1,8,1,9,2,4,3,15,6,11,4,12,5,17,1,1,8,1,14,1,7", 11, 115, 325, FRAGIL(13, 134)),
    19: ("0,1,15,2,13,3,5,9,1,8,1,16,1,11,4,12,6,15,5,2,13,3,6,9,1,17,1,8,1,2,3,1,16,1,1,7", 12, 120, 330, FRAGIL(13, 130)),
    20: ("0,10,1,15,11,13,12,5,1,8,1,16,1,9,6,15,2,4,13,3,5,11,4,12,15,15,9,1,16,1,8,1,14,1,2,13,3,5,1,16,1,1,7", 12, 125, 340, FRAGIL(14, 126)),
    # The mountains: snow, long climbs, high crests and humps, gravel, gorges; the cans furthest apart.
    # Rounded humps on 21 (after the dip beyond the bridge), 22 and 24 (after the last rough stretch) and 25
    # (after its second gravel): pieces shaken loose earlier land on them.
    21: ("0,10,1,2,2,4,3,3,1,8,1,14,9,5,17,15,1,7", 7, 100, 330, FIXED(18)),
    22: ("0,1,2,2,4,3,1,8,1,16,9,15,1,13,3,5,2,4,3,6,17,1,7", 8, 105, 335, FIXED(22)),
    23: ("0,1,2,2,13,3,3,5,1,8,1,16,1,9,2,4,2,13,3,3,15,1,14,1,7", 9, 110, 340, FIXED(24)),
    24: ("0,10,1,2,2,2,4,3,3,5,1,16,1,8,1,9,2,13,3,15,2,4,3,3,6,17,1,7", 9, 115, 345, FIXED(26)),
    25: ("0,1,2,2,13,3,3,1,16,15,8,1,9,2,4,2,4,3,3,5,15,17,2,13,3,1,16,1,7", 10, 120, 350, FRAGIL(11, 145)),
    26: ("0,1,2,2,2,13,3,3,3,1,16,1,8,1,9,5,2,4,13,3,5,15,15,2,4,3,1,16,1,10,1,16,1,7", 10, 125, 355, FRAGIL(12, 142)),
    27: ("0,10,1,2,2,13,3,3,5,1,16,1,8,1,9,2,2,4,13,3,3,5,15,15,1,16,1,2,13,3,1,14,1,1,7", 11, 130, 360, FRAGIL(12, 139)),
    28: ("0,1,2,2,2,13,3,3,3,5,1,16,1,8,1,9,2,4,13,3,5,15,15,1,16,1,2,2,13,3,3,1,16,1,8,1,7", 11, 135, 365, FRAGIL(13, 134)),
    29: ("0,1,15,2,2,13,3,3,5,9,1,16,1,8,1,2,2,2,4,13,3,3,3,5,15,15,9,1,16,1,2,13,3,1,16,1,8,1,7", 12, 140, 370, FRAGIL(13, 130)),
    30: ("0,10,1,2,2,2,13,3,3,3,5,1,16,1,8,1,9,15,2,2,4,13,3,3,5,15,15,9,1,16,1,2,2,13,3,3,1,16,1,8,1,16,1,2,13,3,1,7", 12, 150, 380, FRAGIL(14, 126)),
}

def order(stage):
    if stage == 1: return "0123456"
    if stage == 2: return "1023456"
    if stage == 3: return "3012456"
    d = (stage - 1) % 7
    return str(d) + "".join(c for c in "0123456" if int(c) != d)

GROUPS = ["rio", "canion", "montanha"]
stages = []
for n in range(1, 31):
    recipe, bags, value, spacing, br = STAGES[n]
    e = {"stage": n, "group": GROUPS[(n - 1) // 10], "recipe": recipe, "moneyBags": bags, "moneyValue": value,
         "fuelSpacing": spacing, "fuelDivisor": 0, "configOrder": order(n)}
    if br is not None: e["bridge"] = br
    stages.append(e)

path = os.environ.get("STAGES_OUT") or os.path.join(os.path.dirname(__file__), "..", "src", "Ferrovane", "content", "stages.json")
with open(path, "w") as f:
    f.write("{\n  \"blocks\": " + json.dumps(BLOCKS) + ",\n  \"stages\": [\n")
    f.write(",\n".join("    " + json.dumps(s) for s in stages))
    f.write("\n  ]\n}\n")
print("wrote", os.path.normpath(path))
