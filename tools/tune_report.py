#!/usr/bin/env python3
"""Plays the headless bot over several seeds in parallel and summarises the difficulty curve.

Usage: tools/tune_report.py [--tables DIR] [--seeds 1-6] [--stages 70] [--bin DIR] [--lines]

Builds nothing: run `dotnet build src/Desktop -c Release` first. With --tables the run uses a copy of the
build whose Content/Tables is replaced by DIR, so several table drafts can be compared side by side.
"""
import argparse, json, os, shutil, subprocess, sys, tempfile
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DEFAULT_BIN = os.path.join(ROOT, "src", "Desktop", "bin", "Release", "net10.0")


def seeds_of(text):
    out = []
    for part in text.split(","):
        if "-" in part:
            a, b = part.split("-")
            out.extend(range(int(a), int(b) + 1))
        else:
            out.append(int(part))
    return out


def read_stages(path):
    rows = []
    with open(path) as f:
        lines = [l.rstrip("\n").split("\t") for l in f if l.strip()]
    header = lines[1] if "int" in lines[0] else lines[0]
    for cells in lines[lines.index(header) + 1:]:
        rows.append(dict(zip(header, cells)))
    return rows


def run_seed(dll, seed, stages):
    """One line per stage the run finished (or stopped on): a lost fight is fought again, counted in "attempts"."""
    data = tempfile.mkdtemp(prefix=f"tune{seed}_")
    try:
        p = subprocess.run(["dotnet", dll, "--headless", "--stages", str(stages), "--seed", str(seed), "--data-dir", data],
                           capture_output=True, text=True)
        lines = []
        for line in p.stdout.splitlines():
            line = line.strip()
            if line.startswith("{") and '"stage"' in line:
                lines.append(json.loads(line))
        return lines
    finally:
        shutil.rmtree(data, ignore_errors=True)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--tables")
    ap.add_argument("--seeds", default="1-6")
    ap.add_argument("--stages", type=int, default=70, help="stages per seed (a boss may take many fights)")
    ap.add_argument("--bin", default=DEFAULT_BIN)
    ap.add_argument("--lines", action="store_true", help="print every seed's stages with their attempts")
    a = ap.parse_args()

    bindir = a.bin
    tmpbin = None
    if a.tables:
        tmpbin = tempfile.mkdtemp(prefix="tunebin_")
        shutil.copytree(a.bin, tmpbin, dirs_exist_ok=True)
        for f in os.listdir(a.tables):
            if f.endswith(".tsv"):
                shutil.copy(os.path.join(a.tables, f), os.path.join(tmpbin, "Content", "Tables", f))
        bindir = tmpbin
    stage_rows = read_stages(os.path.join(bindir, "Content", "Tables", "Stage.tsv"))
    boss = {i + 1 for i, r in enumerate(stage_rows) if r["IS_X10"] == "1"}
    last = len(stage_rows)
    dll = os.path.join(bindir, "Orvel28.dll")
    seeds = seeds_of(a.seeds)
    with ThreadPoolExecutor(len(seeds)) as ex:
        results = dict(zip(seeds, ex.map(lambda s: run_seed(dll, s, a.stages), seeds)))
    if tmpbin:
        shutil.rmtree(tmpbin, ignore_errors=True)

    blocks = {}      # block -> [fights, losses] on normal stages
    boss_tries = {}  # stage -> list of attempts per seed (None = never won)
    gold_at = {}     # stage -> list of gold before the first attempt
    buys_at = {}
    for seed, lines in results.items():
        # Cut at the first win of the last stage.
        cut = []
        for f in lines:
            cut.append(f)
            if f["stage"] == last and f["result"] == "win":
                break
        bought = 0
        fights = losses = 0
        won = set()
        for f in cut:
            k = f["stage"]
            tries = f.get("attempts", 1)
            lost = tries - 1 if f["result"] == "win" else tries if f["result"] == "loss" else max(0, tries - 1)
            done = lost + (f["result"] == "win")
            fights += done
            losses += lost
            gold_at.setdefault(k, []).append(f["goldBefore"])
            buys_at.setdefault(k, []).append(bought)
            bought += f["unitsBought"]
            if f["result"] == "win":
                won.add(k)
            if k in boss:
                boss_tries.setdefault(k, []).append(tries if f["result"] == "win" else f"{tries}x")
            else:
                b = (k - 1) // 10
                blocks.setdefault(b, [0, 0])
                blocks[b][0] += done
                blocks[b][1] += lost
        reached = max((f["stage"] for f in cut), default=0)
        if last in won:
            status = "cleared"
        elif cut and cut[-1]["result"] != "win":
            status = f"stopped at {reached} ({cut[-1]['result']} after {cut[-1].get('attempts', 1)} fights)"
        else:
            status = f"won stages 1-{reached}"
        print(f"seed {seed}: {fights} fights, {status}, losses {losses}")
        if a.lines:
            print("   " + " ".join(f"{f['stage']}" + ("" if f.get("attempts", 1) == 1 else f"x{f['attempts']}")
                                  + ("" if f["result"] == "win" else f"({f['result']})") for f in cut))

    print("\nnormal stages, loss rate per block")
    for b in sorted(blocks):
        n, l = blocks[b]
        print(f"  {b * 10 + 1:>2}-{b * 10 + 10:<2}: {l:>3}/{n:<3} = {100 * l / n:5.1f} %")
    print("\nboss attempts per seed")
    for k in sorted(boss_tries):
        print(f"  {k:>2}: {boss_tries[k]}")
    print("\ngold before first attempt (median over seeds), next unit price at that stage")
    for k in [1, 2, 5] + list(range(10, last + 1, 5)):
        if k in gold_at:
            g = sorted(gold_at[k])[len(gold_at[k]) // 2]
            nb = sorted(buys_at[k])[len(buys_at[k]) // 2]
            r = stage_rows[k - 1]
            price = float(r["INIT_PRICE"]) + float(r["ADD_PRICE_PER_BUYCNT"]) * nb / 2
            print(f"  {k:>2}: gold {g:>12,.0f}  price {price:>9,.0f}  gold/price {g / price:7.1f}  bought {nb}")


if __name__ == "__main__":
    main()
