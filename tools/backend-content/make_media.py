#!/usr/bin/env python3
"""Makes the small media files of backend/content/media and backend/content/voice-over.

Run from the repository root: python3 tools/backend-content/make_media.py [voice]
("voice" remakes only the voice-over clips).
Pictures are plain PNGs drawn here (a coloured tile with a lighter disc), except the onboarding pictures
(media/onboarding/ and the interest and subject images in media/images/) and the recommended games' icons
(media/icons/), which tools/ArtGen draws ("onboarding", "gameicons"); the splash videos are made by tools/ArtGen
("splashvideo"); voice-over clips are spoken by espeak-ng (8 kHz mono WAV, kept tiny), one file per clip and language
named "<clip>_<lang>.wav": the kit finds a clip by the template's audio name, "_" and its language code.
The outputs are committed, so the tools are only needed to change them.
"""
import os, shutil, struct, subprocess, sys, zlib

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "backend", "content")
MEDIA = os.path.join(ROOT, "media")

def png(path, size, rgb, disc=(255, 255, 255)):
    w = h = size
    rows = []
    cx = cy = size / 2
    r2 = (size * 0.3) ** 2
    for y in range(h):
        row = bytearray([0])
        for x in range(w):
            edge = x < 2 or y < 2 or x >= w - 2 or y >= h - 2
            inside = (x - cx) ** 2 + (y - cy) ** 2 <= r2
            c = (40, 40, 40) if edge else (tuple((a + b) // 2 for a, b in zip(rgb, disc)) if inside else rgb)
            row += bytes(c)
        rows.append(bytes(row))
    raw = b"".join(rows)
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)

# The cross-promotion banner is drawn by tools/ArtGen ("gameicons").
PICTURES = {}

# Voice-over: clip name -> text per language (the clip names are the question templates' "audio"), in every language
# the app speaks (the kit's built-in language files; Portuguese as spoken in Portugal).
VOICE = {
    "g0_count_to_10": "count",
    "g0_add_within_5": "add",
    "g0_take_away_within_5": "take_away",
    "g0_find_the_number": "short_hand",
    "g0_compare_numbers_to_10": "pick_one",
    "g1_add_within_20": "add",
    "g1_subtract_within_20": "is_right",
    "g1_count_on_to_20": "count_on",
    "g1_even_numbers": "tap_even",
    "g1_add_pictures_within_10": {"en": "Add the pictures.", "sv": "Lägg ihop bilderna.", "da": "Læg billederne sammen.", "no": "Legg sammen bildene.", "es": "Suma los dibujos.", "nl": "Tel de plaatjes op.", "fr": "Additionne les images.", "it": "Somma le immagini.", "de": "Zähl die Bilder zusammen.", "pt": "Soma as imagens."},
    "g2_add_within_100": "money",
    "g2_subtract_within_100": {"en": "Subtract.", "sv": "Subtrahera.", "da": "Træk fra.", "no": "Trekk fra.", "es": "Resta.", "nl": "Trek af.", "fr": "Soustrais.", "it": "Sottrai.", "de": "Zieh ab.", "pt": "Subtrai."},
    "g2_compare_numbers_to_100": "pick_sign",
    "g2_make_ten": {"en": "Tap the sums that make the number.", "sv": "Tryck på summorna som blir talet.", "da": "Tryk på summerne, der giver tallet.", "no": "Trykk på summene som blir tallet.", "es": "Toca las sumas que dan el número.", "nl": "Tik op de sommen die het getal maken.", "fr": "Touche les sommes qui donnent le nombre.", "it": "Tocca le somme che fanno il numero.", "de": "Tipp auf die Summen, die die Zahl ergeben.", "pt": "Toca nas somas que dão o número."},
    "g2_mirror_shapes": "mirror",
}
# A clip given as a key speaks that row of the math items' own words (tools/ContentGen/math-texts.tsv), so it says
# what the question's template writes.
MATH_TEXTS = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "ContentGen", "math-texts.tsv")

def math_texts():
    with open(MATH_TEXTS, encoding="utf-8") as f:
        rows = [line.rstrip("\n").split("\t") for line in f if line.strip()]
    header = rows[0]
    return {r[0]: dict(zip(header[1:], r[1:])) for r in rows[1:]}

def spoken(texts):
    # The picture tokens ("iconTap") are shown, not said.
    return " ".join(w for w in texts.split(" ") if not w.startswith("icon")).replace("\u00a0", " ")

ESPEAK_VOICE = {"en": "en", "sv": "sv", "da": "da", "no": "nb", "es": "es", "nl": "nl", "fr": "fr-fr", "it": "it", "de": "de", "pt": "pt"}

def main():
    if sys.argv[1:] != ["voice"]:
        pictures_and_splash()
    voice_over()

def pictures_and_splash():
    for rel, rgb in PICTURES.items():
        png(os.path.join(MEDIA, rel), 64, rgb)

def voice_over():
    voice = os.path.join(ROOT, "voice-over")
    shutil.rmtree(voice, ignore_errors=True)
    for lang, ev in ESPEAK_VOICE.items():
        d = os.path.join(voice, lang)
        os.makedirs(d, exist_ok=True)
        table = math_texts()
        for name, texts in VOICE.items():
            if isinstance(texts, str):
                texts = table[texts]
            clip = name + "_" + lang
            tmp = os.path.join(d, clip + ".tmp.wav")
            subprocess.run(["espeak-ng", "-v", ev, "-s", "150", "-w", tmp, spoken(texts[lang])], check=True)
            subprocess.run(["sox", "-R", tmp, "-r", "8000", "-c", "1", "-b", "8", os.path.join(d, clip + ".wav")], check=True)
            os.remove(tmp)

if __name__ == "__main__":
    main()
