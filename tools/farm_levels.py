"""The designer data of the farm levels 1 to 6: product types, stations, layout and numbers.

Level 0 is laid out by hand in assets/scenes/level0Farm.json; its numbers are repeated here
(LEVEL0) so that the balance model can play it too. levelgen.py turns the other levels into scene
files and task tables; balance_model.py plays them with a pure income model.
"""
import math

TYPE_NAMES = ["wheat", "tomato", "corn", "carrot", "milk", "pumpkin", "egg", "cabbage",
              "juice", "bread", "cheese", "strawberry", "eggplant", "honey", "cotton"]
# item spots per station template
SPOTS = {"wheat": 4, "tomato": 4, "corn": 6, "carrot": 4, "milk": 3, "pumpkin": 3, "egg": 3,
         "cabbage": 4, "juice": 3, "bread": 3, "cheese": 3, "strawberry": 4, "eggplant": 4,
         "honey": 3, "cotton": 6}
# seconds one item takes to grow at grade 1, before time tasks
GROW = {"wheat": 2.0, "tomato": 3.0, "corn": 4.0, "carrot": 3.0, "milk": 4.0, "pumpkin": 5.0,
        "egg": 4.0, "cabbage": 4.0, "juice": 5.0, "bread": 5.0, "cheese": 6.0, "strawberry": 5.0,
        "eggplant": 6.0, "honey": 7.0, "cotton": 7.0}

# products that come from a machine or an animal rather than a plot
MADE = {"milk", "egg", "juice", "bread", "cheese", "honey"}

KIND = {"worker": 0, "customer": 1, "walk": 2, "time": 3, "income": 4, "total": 5}
UNITS = ["no", "k", "m", "b", "t", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah"]

# the director's per-level arrays (level ids 0..6)
INITIAL_MONEY = [20, 500, 5000, 50000, 500000, 5000000, 50000000]
MAX_GRADE = [25, 50, 75, 100, 100, 100, 100]
STARS = [2, 3, 4, 5, 5, 5, 5]

STATION_PITCH_X = 2.5
ROW_PITCH = 3.6
FIRST_ROW_Z = 5.0
AISLE = 1.8
STAND_BACK = 1.5   # the station templates' stand spot sits 1.5 in front of the station


class Task:
    def __init__(self, kind, award, name, text, price, type_index=0, type_id=0):
        self.kind, self.award, self.name, self.text = kind, award, name, text
        self.price, self.type_index, self.type_id = price, type_index, type_id


class Level:
    """One level's numbers and layout."""

    def __init__(self, **kw):
        self.__dict__.update(kw)
        self.types = kw["types"]
        n = len(self.types)
        self.names = [TYPE_NAMES[t] for t in self.types]
        self.spots = [SPOTS[x] for x in self.names]
        self.times = kw.get("times") or [GROW[x] for x in self.names]
        self.max_grade = MAX_GRADE[self.level_id]
        self.stars = STARS[self.level_id]
        self.initial_money = INITIAL_MONEY[self.level_id]
        self.cost_growth = 0.26 if self.level_id == 0 else 0.2
        if "costs" not in kw:
            self.costs = [self.cost0 * 50 ** k for k in range(n)]
        if "sales" not in kw:
            self.sales = [int(round_sig(self.sale0 * self.sale_ratio ** k, 3)) for k in range(n)]
        if "stations_per_type" not in kw:
            self.stations_per_type = [2] * n
        self.layout = layout(self)
        self.distance = self.layout["distance"]
        if "tasks" not in kw:
            self.tasks = make_tasks(self)


def round_sig(x, digits):
    if x <= 0:
        return x
    e = math.floor(math.log10(x)) - digits + 1
    return round(x / 10 ** e) * 10 ** e if e > 0 else round(x)


def price_text(value):
    """Digits and unit of a task price, two significant digits."""
    v = int(round_sig(value, 2))
    u = 0
    while v >= 1000 and v % 1000 == 0 and u < len(UNITS) - 1:
        v //= 1000
        u += 1
    return str(v), UNITS[u]


def task_value(digits, unit):
    return int(digits) * 10 ** (3 * UNITS.index(unit))


# ---------------------------------------------------------------- layout

def layout(lv):
    """Station slots packed into beds: each row has a left and a right bed of `cols` slots either
    side of a central aisle; a product type's stations stay together in one bed."""
    cols = lv.cols
    beds = []      # list of (row, side, [free slot positions])
    slots_of_type = []
    row = 0
    bed_index = 0

    def bed_slots(r, side):
        z = FIRST_ROW_Z + ROW_PITCH * r
        return [(side * (AISLE / 2 + 1.0 + STATION_PITCH_X * i), z) for i in range(cols)]

    if getattr(lv, "row_pack", False):
        return row_layout(lv, bed_slots)
    cur = None
    for k, count in enumerate(lv.stations_per_type):
        if cur is None or len(cur[2]) < count:
            if cur is not None:
                beds.append(cur)
            r, side = divmod(bed_index, 2)
            cur = (r, -1 if side == 0 else 1, bed_slots(r, -1 if side == 0 else 1))
            bed_index += 1
        slots_of_type.append([cur[2].pop(0) for _ in range(count)])
    beds.append(cur)
    rows = (bed_index + 1) // 2
    # finish the last row's right bed with free slots
    if bed_index % 2 == 1:
        r = rows - 1
        beds.append((r, 1, bed_slots(r, 1)))
    free = [p for b in beds for p in b[2]]
    last_z = FIRST_ROW_Z + ROW_PITCH * (rows - 1)
    half_w = AISLE / 2 + STATION_PITCH_X * cols + 0.25
    # distance a worker walks from the counter to a type's first station
    distance = []
    for slots in slots_of_type:
        x, z = slots[0]
        distance.append(math.hypot(x * 0.8, (z - STAND_BACK) - 0.95) + 1.0)
    return {"slots": slots_of_type, "free": free, "rows": rows, "last_z": last_z,
            "half_w": half_w, "distance": distance}


def row_layout(lv, bed_slots):
    """Square layouts: each row is one run of slots from the left fence to the right one, across
    the aisle; the types follow each other along the rows."""
    slots_of_type = []
    rows = []

    def new_row():
        r = len(rows)
        left = list(reversed(bed_slots(r, -1)))
        rows.append(left + bed_slots(r, 1))

    new_row()
    for count in lv.stations_per_type:
        if len(rows[-1]) < count:
            new_row()
        slots_of_type.append([rows[-1].pop(0) for _ in range(count)])
    free = [p for row in rows for p in row]
    last_z = FIRST_ROW_Z + ROW_PITCH * (len(rows) - 1)
    half_w = AISLE / 2 + STATION_PITCH_X * lv.cols + 0.25
    distance = [math.hypot(sl[0][0] * 0.8, (sl[0][1] - STAND_BACK) - 0.95) + 1.0 for sl in slots_of_type]
    return {"slots": slots_of_type, "free": free, "rows": len(rows), "last_z": last_z,
            "half_w": half_w, "distance": distance}


# ---------------------------------------------------------------- tasks

TASK_TEXT = {
    "worker": ("Hire a farmhand", "One more worker to serve customers"),
    "customer": ("Open the gate wider", "One more customer at a time"),
    "walk": ("Comfortable boots", "Workers walk faster"),
    "time": ("Better tools", "The {t} grows faster"),
    "income": ("Prize {t}", "The {t} earns twice as much"),
    "total": ("Market day", "The whole farm earns twice as much"),
}
WORKER_NAMES = ["Hire a farmhand", "Hire a helper", "Hire a picker", "Hire a second helper",
                "Hire a busy bee", "Hire a night shift", "Hire a foreman"]
CUSTOMER_NAMES = ["Open the gate wider", "Roadside sign", "Word of mouth", "Radio advert",
                  "Bus stop outside", "Farm festival", "Town newsletter"]
TOTAL_NAMES = ["Market day", "Farm market stall", "Organic label", "County fair prize"]
TIME_NAMES = ["Better tools", "Watering cans", "Fertiliser", "New machine belts", "Greenhouse lights"]
INCOME_NAMES = ["Prize", "Gift wrapping", "Fancy crates", "Premium"]


def make_tasks(lv):
    """A task table: the pattern repeats through the level, each task pointing at the product type
    that is new at its price, prices rising geometrically from the first placeholders to the end."""
    pattern = lv.task_pattern
    n = len(lv.types)
    m = len(pattern)
    first = lv.unlock_base * 3
    # the money scale when the last type has been opened and upgraded a little
    last = lv.costs[-1] * (1 + lv.cost_growth) ** (lv.max_grade * 0.55)
    tasks = []
    counters = {}
    for j, kind in enumerate(pattern):
        x = j / (m - 1)
        price = first * (last / first) ** x
        digits, unit = price_text(price)
        # the type whose placeholder price is nearest below this price
        k = max(0, min(n - 1, int(math.log(max(price / lv.unlock_base, 1.0), 50))))
        c = counters.get(kind, 0)
        counters[kind] = c + 1
        tname = lv.names[k]
        award = 2 if kind in ("income", "total") else 1
        if kind == "worker":
            name, text = WORKER_NAMES[c % len(WORKER_NAMES)], TASK_TEXT["worker"][1]
        elif kind == "customer":
            name, text = CUSTOMER_NAMES[c % len(CUSTOMER_NAMES)], TASK_TEXT["customer"][1]
        elif kind == "walk":
            name, text = ("Comfortable boots", "Workers walk faster") if c == 0 else ("Bicycles", "Workers ride faster")
        elif kind == "time":
            verb = "is made faster" if tname in MADE else "grows faster"
            name, text = TIME_NAMES[c % len(TIME_NAMES)], "The %s %s" % (tname, verb)
        elif kind == "income":
            name, text = "%s %s" % (INCOME_NAMES[c % len(INCOME_NAMES)], tname), "The %s earns twice as much" % tname
        else:
            name, text = TOTAL_NAMES[c % len(TOTAL_NAMES)], TASK_TEXT["total"][1]
        t = Task(kind, award, name, text, task_value(digits, unit), k, lv.types[k])
        t.digits, t.unit = digits, unit
        tasks.append(t)
    return tasks


# ---------------------------------------------------------------- the levels

W, C, S, T, I, A = "worker", "customer", "walk", "time", "income", "total"

LEVEL0 = dict(level_id=0, scene="level0Farm", types=[0, 1, 2], stations_per_type=[2, 2, 1],
              cols=2, pairs=2, queue=4, idle_spots=6, unlock_base=20,
              costs=[5, 250, 12000], sales=[11, 550, 28000], times=[2, 3, 4], income_growth=0.08,
              max_cus=1, handmade=True)

LEVELS = [
    LEVEL0,
    dict(level_id=1, scene="level1Farm", types=[0, 1, 2, 3, 4], stations_per_type=[3, 3, 2, 2, 2],
         cols=3, pairs=2, queue=5, idle_spots=6, unlock_base=500, cost0=100, sale0=100, sale_ratio=50,
         income_growth=0.10, max_cus=2, theme="spring",
         task_pattern=[W, C, I, S, W, T, C, A, W, I, C, T, A]),
    dict(level_id=2, scene="level2Farm", types=[0, 1, 2, 3, 4, 5, 6], stations_per_type=[2] * 7,
         cols=2, pairs=3, queue=6, idle_spots=7, unlock_base=5000, cost0=1000, sale0=1600, sale_ratio=50,
         income_growth=0.12, max_cus=2, theme="orchard",
         task_pattern=[W, C, I, S, W, T, C, A, W, I, C, T, W, A]),
    dict(level_id=3, scene="level3Farm", types=list(range(9)), stations_per_type=[2] * 9,
         cols=2, pairs=3, queue=6, idle_spots=8, unlock_base=50000, cost0=10000, sale0=40000, sale_ratio=50,
         income_growth=0.13, max_cus=2, theme="summer",
         task_pattern=[W, C, I, S, W, T, C, A, W, I, C, T, W, A, I]),
    dict(level_id=4, scene="level4Farm", types=list(range(11)), stations_per_type=[2] * 11,
         cols=2, pairs=4, queue=7, idle_spots=8, unlock_base=500000, cost0=100000, sale0=800000, sale_ratio=50,
         income_growth=0.13, max_cus=3, theme="harvest",
         task_pattern=[W, C, I, S, W, T, C, A, W, I, C, T, W, A, I, C]),
    dict(level_id=5, scene="level5Farm", types=list(range(13)), stations_per_type=[2] * 13,
         cols=2, pairs=4, queue=7, idle_spots=9, unlock_base=5000000, cost0=1000000, sale0=9500000, sale_ratio=50,
         income_growth=0.13, max_cus=3, theme="autumn",
         task_pattern=[W, C, I, S, W, T, C, A, W, I, C, T, W, A, I, C, T]),
    dict(level_id=6, scene="level6Farm", types=list(range(15)), stations_per_type=[2] * 15,
         cols=2, pairs=5, queue=8, idle_spots=10, unlock_base=50000000, cost0=10000000, sale0=130000000, sale_ratio=50,
         income_growth=0.13, max_cus=3, theme="estate",
         task_pattern=[W, C, I, S, W, T, C, A, W, I, C, T, W, A, I, C, T, W]),
]

# the square variants keep their level's numbers and spread the beds wider
SQUARE = {4: dict(scene="level4Farm_", cols=3, row_pack=True), 6: dict(scene="level6Farm_", cols=3, row_pack=True)}


def read_task_table(level_id):
    """A task table as the game's assets hold it (used for level 0, which is made by hand)."""
    import json
    import os
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "resources", "ResourcesFarm")
    with open(os.path.join(root, "taskdata%d.json" % level_id), encoding="utf-8") as f:
        lst = json.load(f)
    with open(os.path.join(root, "Data", "taskstate_%d.json" % level_id), encoding="utf-8") as f:
        txt = json.load(f)
    kinds = {v: k for k, v in KIND.items()}
    out = []
    for i in range(lst["m_tasknum"]):
        r = lst["m_task"][i]
        t = Task(kinds[txt["任务类型id"][i]], txt["奖励数值"][i], r["m_taskName"], txt["任务陈述"][i],
                 task_value(r["m_needmoneynum"], r["单位"]), 0, txt["涉及机械id"][i])
        t.type_index = t.type_id
        t.digits, t.unit = r["m_needmoneynum"], r["单位"]
        out.append(t)
    return out


def level0_path():
    import os
    return os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "scenes", "level0Farm.json")


def read_level0_numbers():
    """Level 0's designer numbers as its scene holds them."""
    import json
    with open(level0_path(), encoding="utf-8") as f:
        scene = json.load(f)
    for e in scene["entities"]:
        for c in e.get("components", []):
            if c["type"] == "LevelDataFarm":
                return dict(costs=[int(v) for v in c["初始升级花费"]], sales=[int(v) for v in c["初始售价"]],
                            times=[float(v) for v in c["初始治理所需时间"]], unlock_base=int(c["解锁金额"][0]),
                            income_growth=float(c.get("单体等级收益涨幅", 0.08)))
    raise ValueError("level0Farm.json has no LevelDataFarm")


def level(i, square=False):
    d = dict(LEVELS[i])
    if i == 0:
        d["tasks"] = read_task_table(0)
        d.update(read_level0_numbers())
    if square:
        d.update(SQUARE[i])
        d["square"] = True
    return Level(**d)
