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
# of the kit's built-in language files. French and Italian are handed out once the backend has their texts: until
# then the locale converter gives English for them, and so does the package lookup.
VOICE = {
    "g0_count_to_10": {"en": "Count the pictures.", "sv": "Räkna bilderna.", "da": "Tæl billederne.", "no": "Tell bildene.", "es": "Cuenta los dibujos.", "nl": "Tel de plaatjes.", "fr": "Compte les images.", "it": "Conta le immagini."},
    "g0_add_within_5": {"en": "Add the numbers.", "sv": "Lägg ihop talen.", "da": "Læg tallene sammen.", "no": "Legg sammen tallene.", "es": "Suma los números.", "nl": "Tel de getallen op.", "fr": "Additionne les nombres.", "it": "Somma i numeri."},
    "g0_take_away_within_5": {"en": "Take away.", "sv": "Ta bort.", "da": "Tag væk.", "no": "Ta bort.", "es": "Quita.", "nl": "Haal weg.", "fr": "Enlève.", "it": "Togli."},
    "g0_find_the_number": {"en": "Tap every number.", "sv": "Tryck på varje tal.", "da": "Tryk på hvert tal.", "no": "Trykk på hvert tall.", "es": "Toca cada número.", "nl": "Tik op elk getal.", "fr": "Touche chaque nombre.", "it": "Tocca ogni numero."},
    "g0_compare_numbers_to_10": {"en": "Pick the right sign.", "sv": "Välj rätt tecken.", "da": "Vælg det rigtige tegn.", "no": "Velg riktig tegn.", "es": "Elige el signo correcto.", "nl": "Kies het goede teken.", "fr": "Choisis le bon signe.", "it": "Scegli il segno giusto."},
    "g1_add_within_20": {"en": "Add the numbers.", "sv": "Lägg ihop talen.", "da": "Læg tallene sammen.", "no": "Legg sammen tallene.", "es": "Suma los números.", "nl": "Tel de getallen op.", "fr": "Additionne les nombres.", "it": "Somma i numeri."},
    "g1_subtract_within_20": {"en": "Subtract.", "sv": "Subtrahera.", "da": "Træk fra.", "no": "Trekk fra.", "es": "Resta.", "nl": "Trek af.", "fr": "Soustrais.", "it": "Sottrai."},
    "g1_count_on_to_20": {"en": "Count on.", "sv": "Räkna vidare.", "da": "Tæl videre.", "no": "Tell videre.", "es": "Sigue contando.", "nl": "Tel verder.", "fr": "Continue à compter.", "it": "Continua a contare."},
    "g1_even_numbers": {"en": "Tap the even numbers.", "sv": "Tryck på de jämna talen.", "da": "Tryk på de lige tal.", "no": "Trykk på partallene.", "es": "Toca los números pares.", "nl": "Tik op de even getallen.", "fr": "Touche les nombres pairs.", "it": "Tocca i numeri pari."},
    "g1_add_pictures_within_10": {"en": "Add the pictures.", "sv": "Lägg ihop bilderna.", "da": "Læg billederne sammen.", "no": "Legg sammen bildene.", "es": "Suma los dibujos.", "nl": "Tel de plaatjes op.", "fr": "Additionne les images.", "it": "Somma le immagini."},
    "g2_add_within_100": {"en": "Add the numbers.", "sv": "Lägg ihop talen.", "da": "Læg tallene sammen.", "no": "Legg sammen tallene.", "es": "Suma los números.", "nl": "Tel de getallen op.", "fr": "Additionne les nombres.", "it": "Somma i numeri."},
    "g2_subtract_within_100": {"en": "Subtract.", "sv": "Subtrahera.", "da": "Træk fra.", "no": "Trekk fra.", "es": "Resta.", "nl": "Trek af.", "fr": "Soustrais.", "it": "Sottrai."},
    "g2_compare_numbers_to_100": {"en": "Pick the right sign.", "sv": "Välj rätt tecken.", "da": "Vælg det rigtige tegn.", "no": "Velg riktig tegn.", "es": "Elige el signo correcto.", "nl": "Kies het goede teken.", "fr": "Choisis le bon signe.", "it": "Scegli il segno giusto."},
    "g2_make_ten": {"en": "Tap the sums that make the number.", "sv": "Tryck på summorna som blir talet.", "da": "Tryk på summerne, der giver tallet.", "no": "Trykk på summene som blir tallet.", "es": "Toca las sumas que dan el número.", "nl": "Tik op de sommen die het getal maken.", "fr": "Touche les sommes qui donnent le nombre.", "it": "Tocca le somme che fanno il numero."},
    "g2_mirror_shapes": {"en": "Paint the mirror image.", "sv": "Måla spegelbilden.", "da": "Mal spejlbilledet.", "no": "Mal speilbildet.", "es": "Pinta la imagen reflejada.", "nl": "Kleur het spiegelbeeld.", "fr": "Colorie l'image en miroir.", "it": "Colora l'immagine riflessa."},
}
ESPEAK_VOICE = {"en": "en", "sv": "sv", "da": "da", "no": "nb", "es": "es", "nl": "nl", "fr": "fr-fr", "it": "it"}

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
        for name, texts in VOICE.items():
            clip = name + "_" + lang
            tmp = os.path.join(d, clip + ".tmp.wav")
            subprocess.run(["espeak-ng", "-v", ev, "-s", "150", "-w", tmp, texts[lang]], check=True)
            subprocess.run(["sox", "-R", tmp, "-r", "8000", "-c", "1", "-b", "8", os.path.join(d, clip + ".wav")], check=True)
            os.remove(tmp)

if __name__ == "__main__":
    main()
