#!/usr/bin/env python3
"""Fills one level of a live server with a few players' comments and likes, to look at the comments popup.

    python3 tools/seed_comments.py --server http://127.0.0.1:5080 --level 3

Each run makes new accounts (the server limits sign-ups per address per hour; start it with a higher
--accounts-per-hour when seeding often).
"""
import argparse
import json
import urllib.request
from datetime import datetime, timedelta

PLAYERS = [
    ("Mai Nguyễn", "Cái màn này khó quá! Dùng bom sớm nhé."),
    ("Oskar", "Took me 12 tries. The chocolate in the corner is the trick: clear it before it spreads."),
    ("Lena", "Easy three stars with a rainbow + line combo."),
    ("Пётр", "Отличный уровень!"),
    ("Jo | the great", "Pipes | in | text stay as typed."),
    ("Sam", "ok"),
    ("Ariadne Kowalski-Brown", "Anyone else think the last move bonus is huge here? I got 40k points from it alone."),
]


def ticks(when):
    # 100-nanosecond ticks since 0001-01-01, the game's clock values
    return int((when - datetime(1, 1, 1)).total_seconds() * 10_000_000)


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--server", default="http://127.0.0.1:5080")
    ap.add_argument("--level", type=int, default=3)
    a = ap.parse_args()

    def call(method, path, body=None, token=None):
        headers = {"Content-Type": "application/json"}
        if token:
            headers["Authorization"] = "Bearer " + token
        data = None if body is None else json.dumps(body).encode()
        with urllib.request.urlopen(urllib.request.Request(a.server + path, data=data, method=method, headers=headers)) as r:
            return json.loads(r.read())

    start = datetime.now() - timedelta(days=20)
    accounts = []
    for i, (name, text) in enumerate(PLAYERS):
        acc = call("POST", "/v1/accounts", {"name": name})
        accounts.append(acc)
        call("PUT", f"/v1/comments/{a.level}/{acc['id']}", {"value": f"{text}|0|{ticks(start + timedelta(days=3 * i))}"}, acc["token"])
    for liker in accounts[1:5]:
        for author in accounts[:3]:
            if liker is author:
                continue
            text, likes, time = call("GET", f"/v1/comments/{a.level}")[author["id"]].rsplit("|", 2)
            call("PUT", f"/v1/comments/{a.level}/{author['id']}", {"value": f"{text}|{int(likes) + 1}|{time}"}, liker["token"])
    print(f"level {a.level}: {len(accounts)} comments")


if __name__ == "__main__":
    main()
