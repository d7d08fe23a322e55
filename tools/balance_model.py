#!/usr/bin/env python3
"""A pure model of one farm level's economy: income per second against prices.

It plays a level the way a greedy player does (open every free box at once, then always buy the
cheapest thing on offer: an upgrade, a placeholder or a task) and estimates the income with a
simple queueing picture of workers, customers and stations. It does not run the game; it is the
calculator used to pick the numbers in farm_levels.py. The autoplay bot measures the real game.

    python3 tools/balance_model.py            # table of all levels
    python3 tools/balance_model.py 3 -v       # level 3 with its purchase log
    python3 tools/balance_model.py --latency=11   # a player needing 11 s per purchase

Played with one second per purchase (a brisk player), the levels take about 15 minutes (level 0)
and 40 minutes (the others); the time grows with the seconds a purchase takes, since the later
levels need well over a thousand purchases.
"""
import math
import sys

import farm_levels as FL

COLLECT = 0.72          # seconds per item at a station (0.02 + the director's 0.7)
SPAWN_INTERVAL = 2.0    # seconds between spawn attempts
WALK_IN = 3.5           # seconds from the entrance to a service spot
WALK_OUT = 4.0          # seconds from the service spot to the exit
TIME_GAIN = 0.08        # production time shrink per time level
SPEED_GAIN = 0.08       # worker speed gain per speed level
BASE_SPEED = 2.0


def bigpow(rate, times, start):
    """The game's BigPow: ceiling after each step, rounded to 3 decimals."""
    if times <= 0:
        return start
    a = float(start)
    for _ in range(times):
        a = math.ceil(round(a * rate, 3)) if abs(a * rate) < 1e16 else math.ceil(a * rate)
    return a


def upgrade_price(lv, k, grade):
    return bigpow(1 + lv.cost_growth, grade - 1, lv.costs[k])


def level_up_price(lv):
    n = len(lv.types)
    p = lv.costs[0] * float(50.0 ** (n - 1))
    p = bigpow(1 + lv.cost_growth, lv.max_grade - 1, p)
    p = p * 130 // 100
    # keep the leading group of up to four digits
    m = 1
    v = int(p)
    while v > 1000:
        v //= 1000
        m *= 1000
    return float(v * m)


def mean_types_wanted(m):
    return sum(min(b, 3) for b in range(1, m + 1)) / m


def mean_count(stations):
    mx = 4 if stations == 2 else 5 if stations == 3 else 3
    return sum(range(1, mx)) / (mx - 1)


class State:
    def __init__(self, lv):
        self.lv = lv
        n = len(lv.types)
        self.money = float(lv.initial_money)
        self.grade = [1] * n
        self.factor = [1.0] * n
        self.timelevel = [0] * n
        self.total = 1.0
        self.stations = [0] * n
        self.placeholder_bought = [False] * n
        self.pending = []            # revealed, unopened boxes (type index)
        self.hidden = [list(range(s)) for s in lv.stations_per_type]  # boxes per type not yet revealed
        self.workers = 1
        self.speedlevel = 0
        self.speedlevel_applied = 0
        self.customers = 1
        self.tasks_done = [False] * len(lv.tasks)
        self.idle_spots = lv.idle_spots
        self.worker_boxes = 1
        self.log = []

    def reveal(self, k):
        if self.hidden[k]:
            self.hidden[k].pop(0)
            self.pending.append(k)

    def income_rate(self):
        lv = self.lv
        built = [k for k in range(len(lv.types)) if self.stations[k] > 0]
        if not built or self.workers == 0:
            return 0.0
        m = len(built)
        en = mean_types_wanted(m)
        v = BASE_SPEED * (1 + SPEED_GAIN) ** self.speedlevel_applied
        per_type_money = []
        per_type_time = []
        for k in built:
            c = mean_count(self.stations[k])
            inc = lv.sales[k] * (1 + lv.income_growth) ** (self.grade[k] - 1) * self.factor[k] * self.total
            per_type_money.append(c * inc)
            per_type_time.append(2 * lv.distance[k] / v + c * (COLLECT + 0.1) + 0.5)
        money_per_cus = en * sum(per_type_money) / m
        serve = 1.0 + en * sum(per_type_time) / m + 0.5
        worker_cycle = serve + 1.0
        cus_cycle = WALK_IN + serve + WALK_OUT
        pair_cycle = WALK_IN * 0.5 + serve + 0.5
        rate = min(self.workers / worker_cycle, self.customers / cus_cycle,
                   lv.pairs / pair_cycle, 1.0 / SPAWN_INTERVAL)
        # production: each type's stations must keep up with its share of the demand
        limit = 1.0
        for i, k in enumerate(built):
            t = lv.times[k] * (1 - TIME_GAIN) ** self.timelevel[k]
            supply = self.stations[k] * lv.spots[k] / t
            demand = rate * en / m * mean_count(self.stations[k])
            if demand > supply:
                limit = min(limit, supply / demand)
        return rate * limit * money_per_cus

    def offers(self):
        lv = self.lv
        out = []
        for k in range(len(lv.types)):
            if self.stations[k] > 0 and self.grade[k] < lv.max_grade:
                out.append((upgrade_price(lv, k, self.grade[k]), "up", k))
            if not self.placeholder_bought[k]:
                out.append((lv.unlock_base * float(50.0 ** k), "place", k))
        for j, t in enumerate(lv.tasks):
            if not self.tasks_done[j]:
                out.append((t.price, "task", j))
        return out

    def buy(self, what, i, now):
        lv = self.lv
        if what == "up":
            self.grade[i] += 1
            g = self.grade[i]
            reveal_at = (10, 25, 100) if lv.level_id == 1 else (10, 50, 100)
            if g in reveal_at:
                self.reveal(i)
            if g in (10, 25, 50, 75, 100, 150):
                self.factor[i] *= 2
        elif what == "place":
            self.placeholder_bought[i] = True
            self.reveal(i)
        else:
            t = lv.tasks[i]
            self.tasks_done[i] = True
            a = int(t.award)
            if t.kind == "worker":
                free = self.idle_spots - self.workers
                self.workers += max(0, min(a, free))
            elif t.kind == "customer":
                self.customers += a
            elif t.kind == "walk":
                self.speedlevel += 1
            elif t.kind == "time":
                self.timelevel[t.type_index] += 1
                self.speedlevel_applied = self.speedlevel
            elif t.kind == "income":
                self.factor[t.type_index] *= a
            elif t.kind == "total":
                self.total *= a
        self.log.append((now, what, i, self.money))

    def complete(self):
        lv = self.lv
        return (all(self.placeholder_bought) and not self.pending and not any(self.hidden)
                and all(g >= lv.max_grade for g in self.grade))


def play(lv, dt=0.5, limit=4 * 3600, latency=0.0):
    """latency: seconds a player needs for one purchase (finding it, opening its panel, pressing)."""
    s = State(lv)
    target = level_up_price(lv)
    now = 0.0
    longest_wait = 0.0
    last_buy = 0.0
    done_at = None
    next_buy = 0.0
    while now < limit:
        # open every revealed box: free
        while s.pending:
            k = s.pending.pop(0)
            s.stations[k] += 1
            s.log.append((now, "box", k, s.money))
        while now >= next_buy:
            offers = s.offers()
            if not offers:
                break
            price, what, i = min(offers)
            if price > s.money:
                break
            s.money -= price
            s.buy(what, i, now)
            next_buy = now + latency
            longest_wait = max(longest_wait, now - last_buy)
            last_buy = now
        if s.complete() and s.money >= target:
            done_at = now
            break
        s.money += s.income_rate() * dt
        now += dt
    return s, done_at, longest_wait, target


def fmt(x):
    for unit, f in (("aa", 1e15), ("T", 1e12), ("B", 1e9), ("M", 1e6), ("K", 1e3)):
        if abs(x) >= f:
            if unit == "aa" and abs(x) >= 1e18:
                return "%.2e" % x
            return "%.2f%s" % (x / f, unit)
    return "%.0f" % x


def main(argv):
    verbose = "-v" in argv
    latency = 1.0
    for a in argv:
        if a.startswith("--latency="):
            latency = float(a.split("=", 1)[1])
    argv = [a for a in argv if not a.startswith("--")]
    ids = [int(a) for a in argv if a.isdigit()]
    levels = [FL.level(i) for i in (ids or range(len(FL.LEVELS)))]
    print("%-6s %8s %9s %12s %10s" % ("level", "minutes", "max wait", "level-up", "purchases"))
    for lv in levels:
        s, done, wait, target = play(lv, latency=latency)
        mins = "%.1f" % (done / 60) if done is not None else "never"
        print("%-6s %8s %8.0fs %12s %10d" % (lv.scene, mins, wait, fmt(target), len(s.log)))
        if verbose:
            for t, what, i, money in s.log:
                if what != "up" or s.lv.max_grade - 1 <= 0:
                    print("   %7.1fs %-5s %2d  money %s" % (t, what, i, fmt(money)))
            print("   grades", s.grade, "workers", s.workers, "customers", s.customers)


if __name__ == "__main__":
    main(sys.argv[1:])


def tune(level_id, target_minutes, ratio, square=False):
    """Scale of the first sale price (relative to the first upgrade cost) that makes the model
    finish the level in the target time; each later type sells `ratio` times the one before."""
    import copy
    lo, hi = 0.05, 200.0
    best = None
    for _ in range(30):
        mid = math.sqrt(lo * hi)
        lv = FL.level(level_id, square)
        lv.sales = [lv.costs[0] * mid * ratio ** k for k in range(len(lv.types))]
        _, done, wait, _ = play(lv, dt=1.0)
        t = done / 60 if done is not None else 1e9
        best = (mid, t, wait)
        if t > target_minutes:
            lo = mid
        else:
            hi = mid
    return best
