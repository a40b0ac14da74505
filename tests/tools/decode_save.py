#!/usr/bin/env python3
"""Decode (or encode) a Brumlo save file with an implementation independent of the game.

    decode_save.py SAVEFILE            print the store text and check its form
    decode_save.py --encode TEXTFILE SAVEFILE
                                       encipher a store text into a save file

Key and vector come from assets/settings/build.json. Needs the `cryptography` package.
"""
import base64, json, pathlib, sys
from cryptography.hazmat.primitives.ciphers import Cipher, algorithms, modes

ROOT = pathlib.Path(__file__).resolve().parents[2]
SETTINGS = json.loads((ROOT / "assets/settings/build.json").read_text(encoding="utf-8"))
KEY = SETTINGS["saveKey"].encode("ascii")
IV = SETTINGS["saveIv"].encode("ascii")
PLAYER = ["hp", "battery", "point", "guns", "gunsEquiped", "option", "optionEquiped", "dustNum", "isNew", "battleNum"]
STAGE = ["currentStage", "stageKeyStr", "stageBatteryStr", "explain", "isLockStage"]


def compact(obj):
    return json.dumps(obj, separators=(",", ":"), ensure_ascii=False)


def decode(path):
    raw = pathlib.Path(path).read_bytes()
    assert raw.startswith(b"\xef\xbb\xbf"), "no byte-order mark"
    assert raw.endswith(b"\n") and not raw.endswith(b"\n\n"), "does not end with one line feed"
    body = raw[3:-1]
    assert base64.b64encode(base64.b64decode(body, validate=True)) == body, "not canonical Base64"
    data = base64.b64decode(body)
    assert len(data) % 16 == 0
    d = Cipher(algorithms.AES(KEY), modes.CBC(IV)).decryptor()
    plain = d.update(data) + d.finalize()
    text = plain.rstrip(b"\0")
    assert len(plain) - len(text) < 16, "more than one block of padding"
    text = text.decode("utf-8")
    store = json.loads(text)
    assert list(store) == ["keys", "values"], list(store)
    assert compact(store) == text, "store text is not compact JSON"
    for k, v in zip(store["keys"], store["values"]):
        rec = json.loads(v)
        assert compact(rec) == v, f"record {k} is not compact JSON"
        want = {"Player": PLAYER, "Stage": STAGE}.get(k)
        if want:
            assert list(rec) == want, f"record {k} members {list(rec)}"
    return text


def encode(text_path, save_path):
    plain = pathlib.Path(text_path).read_text(encoding="utf-8").rstrip("\n").encode("utf-8")
    plain += b"\0" * (-len(plain) % 16)
    e = Cipher(algorithms.AES(KEY), modes.CBC(IV)).encryptor()
    body = base64.b64encode(e.update(plain) + e.finalize())
    pathlib.Path(save_path).write_bytes(b"\xef\xbb\xbf" + body + b"\n")


if __name__ == "__main__":
    if sys.argv[1:2] == ["--encode"]:
        encode(sys.argv[2], sys.argv[3])
    else:
        print(decode(sys.argv[1]))
