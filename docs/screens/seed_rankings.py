#!/usr/bin/env python3
"""Seeds 30 players into a running game service through its own GET endpoint, for the rankings screenshots.

Usage: seed_rankings.py BASE_URL [GAME_DATA_DIR]
With a game data folder, that installation's player gets a name, 350 stars and a challenge score too, so the
screen shows the highlighted own row. The request key uses the default offsets (3 into the password, 7 into the
digest).
"""
import hashlib
import json
import random
import sys
import urllib.parse
import urllib.request

base = sys.argv[1].rstrip("/") + "/quellbrook/get.php"


def get(query):
    return urllib.request.urlopen(base + "?" + urllib.parse.urlencode(query)).read().decode()


def key(password, user, value):
    return hashlib.md5((password[3:6] + str(user) + str(value)).encode()).hexdigest()[7:17]


names = ["Ada", "Brick Baron", "Cyra", "Dunmore", "Elsbeth", "Fjord", "Garnet", "Hollis", "Ingrid the Unbreakable",
         "Jasper", "Kestrel", "Lumen", "Marlow", "Nyx", "Oriel", "Pip", "Quill", "Rowan", "Saffron", "Thistle", "Umber",
         "Vesper", "Wren", "Xanthe", "Yarrow", "Zephyr", "Ash", "Bramble", "Cinder", "Dell"]
countries = ["de", "us", "jp", "fr", "gb", "br", "kr", "es", "it", "se", "nl", "ca", "au", "mx", "pl"]
rnd = random.Random(5)
stars = sorted((rnd.randint(20, 600) for _ in names), reverse=True)
stars[4] = stars[3]  # two players share a rank
for i, name in enumerate(names):
    user, password = get({"a": "n", "c": countries[i % len(countries)]})[4:].split("|")[:2]
    get({"a": "cn", "i": user, "p": password, "n": name})
    get({"a": "ss", "i": user, "p": password, "sp": stars[i], "k": key(password, int(user), stars[i])})
    score = rnd.randint(1000, 90000)
    get({"a": "sc", "i": user, "p": password, "s": score, "k": key(password, int(user), score)})

if len(sys.argv) > 2:
    folder = sys.argv[2]
    user = json.load(open(folder + "/prefs.json"))["ints"]["userId"]
    password = json.load(open(folder + "/credentials"))["userTPW"]
    get({"a": "cn", "i": user, "p": password, "n": "You (Quellbrook)"})
    get({"a": "ss", "i": user, "p": password, "sp": 350, "k": key(password, user, 350)})
    get({"a": "sc", "i": user, "p": password, "s": 41234, "k": key(password, user, 41234)})
