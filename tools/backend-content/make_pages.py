#!/usr/bin/env python3
"""Writes the maker's pages that the parent area opens: backend/content/pages/<name>.html (English) and
backend/content/pages/<lang>/<name>.html for every other language the app speaks (help, faq, privacy).

Run from the repository root: python3 tools/backend-content/make_pages.py
The server picks a page's language by the request's "l" and answers with the English page where a language has none.
The page texts are in page_texts.py, one entry per language.
"""
import html, os

from page_texts import PAGES

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "backend", "content", "pages")
STYLE = "body{font-family:sans-serif;margin:2em;max-width:46em;background:#FFF8E7;color:#4C2B12}h1{color:#D0433A}"

def head(lang, title, extra_style=""):
    return ('<!DOCTYPE html>\n<html lang="%s"><head><meta charset="utf-8"><title>%s</title>\n<style>%s%s</style>\n</head><body>\n'
            % (lang, html.escape(title, quote=False), STYLE, extra_style))

def sections(intro, parts):
    out = "<p>%s</p>\n" % html.escape(intro, quote=False) if intro else ""
    for h2, p in parts:
        out += "<h2>%s</h2>\n<p>%s</p>\n" % (html.escape(h2, quote=False), html.escape(p, quote=False))
    return out

def help_page(lang, t):
    return head(lang, t["title"]) + "<h1>%s</h1>\n" % html.escape(t["h1"], quote=False) + sections(t["intro"], t["parts"]) + "</body></html>\n"

def privacy_page(lang, t):
    return help_page(lang, t)

def faq_page(lang, t):
    out = head(lang, t["title"], "dt{font-weight:bold;margin-top:1em}") + "<h1>%s</h1>\n<dl>\n" % html.escape(t["h1"], quote=False)
    for q, a in t["items"]:
        out += "<dt>%s</dt>\n<dd>%s</dd>\n" % (html.escape(q, quote=False), html.escape(a, quote=False))
    return out + "</dl>\n</body></html>\n"

def main():
    for lang, pages in PAGES.items():
        folder = ROOT if lang == "en" else os.path.join(ROOT, lang)
        os.makedirs(folder, exist_ok=True)
        for name, make in (("help", help_page), ("faq", faq_page), ("privacy", privacy_page)):
            with open(os.path.join(folder, name + ".html"), "w", encoding="utf-8", newline="\n") as f:
                f.write(make(lang, pages[name]))

if __name__ == "__main__":
    main()
