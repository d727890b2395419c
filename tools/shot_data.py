#!/usr/bin/env python3
"""Prepare a data folder for screenshots: a player store with the given progress.

    tools/shot_data.py DIR stage=10 tutorial=4 gold=500 deck=R3C3:D3,R3C2:A2 [key=value ...]

`stage`, `tutorial` (lessons cleared, 0-4), `gold`, `fails` (losses in a row, for the gold dragon), `region` (the last
region whose name was shown) and `deck` (slot:code pairs) are short for the player's keys; any other key=value is
stored as given (an integer when it reads as one, else text). Units of the deck are unlocked up to their level.
"""
import os
import sqlite3
import struct
import sys

INT, FLOAT, TEXT = 1, 2, 3
SLOTS = [f"R{r}C{c}" for r in range(1, 4) for c in range(1, 6)]


def main(argv):
    if len(argv) < 2:
        print(__doc__)
        return 2
    folder = argv[1]
    os.makedirs(folder, exist_ok=True)
    values = {}
    deck = {}
    for arg in argv[2:]:
        key, _, value = arg.partition("=")
        if key == "stage":
            values["ov28stage"] = (INT, int(value))
        elif key == "tutorial":
            values["ov28tutorial"] = (INT, int(value))
        elif key == "fails":
            values["ov28failcntforgolddragon"] = (INT, int(value))
        elif key == "region":
            values["ov28lastregion"] = (INT, int(value))
        elif key == "gold":
            bits = struct.unpack("<i", struct.pack("<f", float(value)))[0]
            values["ov28gold"] = (FLOAT, bits)
        elif key == "deck":
            for pair in filter(None, value.split(",")):
                slot, _, code = pair.partition(":")
                deck[slot] = code
        else:
            try:
                values[key] = (INT, int(value))
            except ValueError:
                values[key] = (TEXT, value)
    if deck:
        top = {"A": 1, "D": 1}
        for slot in SLOTS:
            code = deck.get(slot, "")
            values["ov28deck_" + slot] = (TEXT, code)
            if code:
                top[code[0]] = max(top[code[0]], int(code[1:]))
        values.setdefault("ov28unlockarcher", (INT, top["A"]))
        values.setdefault("ov28unlockdragon", (INT, top["D"]))
    db = sqlite3.connect(os.path.join(folder, "prefs.db"))
    db.execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, num INTEGER, text TEXT) WITHOUT ROWID")
    for key, (kind, v) in values.items():
        num, text = (v, None) if kind != TEXT else (None, v)
        db.execute("INSERT OR REPLACE INTO prefs (key, kind, num, text) VALUES (?, ?, ?, ?)", (key, kind, num, text))
    db.commit()
    db.close()
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
