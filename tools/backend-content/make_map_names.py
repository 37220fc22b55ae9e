#!/usr/bin/env python3
"""Writes backend/content/progress-map/<lang>/<tree>.json: the progress-map trees (a subject's, or a subject's for one grade) with their subtopic names in
each language the app speaks besides English.

Run from the repository root after tools/ContentGen: python3 tools/backend-content/make_map_names.py
The English trees (progress-map/<subject>.json, made by tools/ContentGen) give the topics, levels, ids and order;
a language's tree is the same tree with each subtopic's name from the table below. Topic keys stay as they are:
the kit shows a topic through its built-in "SumoRiaTopics" table, and a level as its remote "Level" text and number.
A name the table lacks stops the script, so a new subtopic gets its names before the trees are written.
"""
import json, os, sys

LANGS = ["sv", "da", "no", "es", "nl", "fr", "it", "de", "pt"]
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "backend", "content", "progress-map")

# English name -> names in LANGS order.
NAMES = {
    # math
    "Count to 10": ("Räkna till 10", "Tæl til 10", "Tell til 10", "Cuenta hasta 10", "Tellen tot 10", "Compter jusqu'à 10", "Contare fino a 10", "Zählen bis 10", "Contar até 10"),
    "Compare numbers to 10": ("Jämför tal till 10", "Sammenlign tal til 10", "Sammenlign tall til 10", "Compara números hasta 10", "Getallen vergelijken tot 10", "Comparer jusqu'à 10", "Confrontare fino a 10", "Zahlen vergleichen bis 10", "Comparar números até 10"),
    "Find the number": ("Hitta talet", "Find tallet", "Finn tallet", "Encuentra el número", "Zoek het getal", "Trouver le nombre", "Trova il numero", "Finde die Zahl", "Encontra o número"),
    "Even numbers": ("Jämna tal", "Lige tal", "Partall", "Números pares", "Even getallen", "Nombres pairs", "Numeri pari", "Gerade Zahlen", "Números pares"),
    "Compare numbers to 100": ("Jämför tal till 100", "Sammenlign tal til 100", "Sammenlign tall til 100", "Compara números hasta 100", "Getallen vergelijken tot 100", "Comparer jusqu'à 100", "Confrontare fino a 100", "Zahlen vergleichen bis 100", "Comparar números até 100"),
    "Add within 5": ("Plus upp till 5", "Plus op til 5", "Pluss opp til 5", "Sumas hasta 5", "Plussommen tot 5", "Additions jusqu'à 5", "Addizioni fino a 5", "Plus bis 5", "Somar até 5"),
    "Add pictures within 10": ("Lägg ihop bilder till 10", "Læg billeder sammen til 10", "Legg sammen bilder til 10", "Suma dibujos hasta 10", "Plaatjes optellen tot 10", "Additionner des images jusqu'à 10", "Sommare figure fino a 10", "Bilder zusammenzählen bis 10", "Somar imagens até 10"),
    "Add within 20": ("Plus upp till 20", "Plus op til 20", "Pluss opp til 20", "Sumas hasta 20", "Plussommen tot 20", "Additions jusqu'à 20", "Addizioni fino a 20", "Plus bis 20", "Somar até 20"),
    "Count on to 20": ("Räkna vidare till 20", "Tæl videre til 20", "Tell videre til 20", "Sigue contando hasta 20", "Doortellen tot 20", "Compter jusqu'à 20", "Continuare a contare fino a 20", "Weiterzählen bis 20", "Continuar a contar até 20"),
    "Add within 100": ("Plus upp till 100", "Plus op til 100", "Pluss opp til 100", "Sumas hasta 100", "Plussommen tot 100", "Additions jusqu'à 100", "Addizioni fino a 100", "Plus bis 100", "Somar até 100"),
    "Make ten": ("Gör tio", "Lav ti", "Lag ti", "Forma diez", "Maak tien", "Faire dix", "Fare dieci", "Zehn bilden", "Fazer dez"),
    "Take away within 5": ("Ta bort upp till 5", "Tag væk op til 5", "Ta bort opp til 5", "Quitar hasta 5", "Weghalen tot 5", "Enlever jusqu'à 5", "Togliere fino a 5", "Wegnehmen bis 5", "Tirar até 5"),
    "Subtract within 20": ("Minus upp till 20", "Minus op til 20", "Minus opp til 20", "Restas hasta 20", "Minsommen tot 20", "Soustractions jusqu'à 20", "Sottrazioni fino a 20", "Minus bis 20", "Subtrair até 20"),
    "Subtract within 100": ("Minus upp till 100", "Minus op til 100", "Minus opp til 100", "Restas hasta 100", "Minsommen tot 100", "Soustractions jusqu'à 100", "Sottrazioni fino a 100", "Minus bis 100", "Subtrair até 100"),
    "Subtract within 1000": ("Minus upp till 1000", "Minus op til 1000", "Minus opp til 1000", "Restas hasta 1000", "Minsommen tot 1000", "Soustractions jusqu'à 1000", "Sottrazioni fino a 1000", "Minus bis 1000", "Subtrair até 1000"),
    "Subtract two-digit numbers": ("Minus med tvåsiffriga tal", "Minus med tocifrede tal", "Minus med tosifrede tall", "Restar números de dos cifras", "Minsommen met twee cijfers", "Soustractions à deux chiffres", "Sottrazioni a due cifre", "Zweistellige Zahlen abziehen", "Subtrair números de dois algarismos"),
    "Times tables 2, 5 and 10": ("Gångertabellen 2, 5 och 10", "Tabellerne 2, 5 og 10", "Gangetabellen 2, 5 og 10", "Tablas del 2, 5 y 10", "Tafels van 2, 5 en 10", "Tables de 2, 5 et 10", "Tabelline del 2, 5 e 10", "Einmaleins mit 2, 5 und 10", "Tabuadas do 2, 5 e 10"),
    "Multiplication arrays": ("Gånger i rader", "Gange i rækker", "Ganging i rader", "Multiplicar en filas", "Keersommen in rijen", "Multiplier en rangées", "Moltiplicare in righe", "Malnehmen in Reihen", "Multiplicar em filas"),
    "Multiples": ("Multiplar", "Multipla", "Multipler", "Múltiplos", "Veelvouden", "Multiples", "Multipli", "Vielfache", "Múltiplos"),
    "Multiply by one digit": ("Gånger med ental", "Gange med et ciffer", "Gange med ett siffer", "Multiplicar por una cifra", "Keer met één cijfer", "Multiplier par un chiffre", "Moltiplicare per una cifra", "Mal mit einer Ziffer", "Multiplicar por um algarismo"),
    "Equal products": ("Lika produkter", "Lige store produkter", "Like produkter", "Productos iguales", "Gelijke uitkomsten", "Produits égaux", "Prodotti uguali", "Gleiche Ergebnisse", "Produtos iguais"),
    "Multiply two-digit numbers": ("Gånger med tvåsiffriga tal", "Gange tocifrede tal", "Gange tosifrede tall", "Multiplicar números de dos cifras", "Keer met getallen van twee cijfers", "Multiplier des nombres à deux chiffres", "Moltiplicare numeri a due cifre", "Zweistellige Zahlen malnehmen", "Multiplicar números de dois algarismos"),
    "Sharing equally": ("Dela lika", "Del ligeligt", "Del likt", "Repartir por igual", "Eerlijk verdelen", "Partager en parts égales", "Dividere in parti uguali", "Gerecht teilen", "Repartir por igual"),
    "Divide exactly": ("Dela jämnt", "Del uden rest", "Del uten rest", "Dividir exacto", "Delen zonder rest", "Diviser sans reste", "Dividere senza resto", "Teilen ohne Rest", "Dividir sem resto"),
    "Long division": ("Lång division", "Lang division", "Lang divisjon", "División larga", "Staartdeling", "Division posée", "Divisione in colonna", "Schriftlich teilen", "Divisão longa"),
    "Divide into groups": ("Dela i grupper", "Del i grupper", "Del i grupper", "Dividir en grupos", "Verdelen in groepjes", "Répartir en groupes", "Dividere in gruppi", "In Gruppen teilen", "Dividir em grupos"),
    "Divisible numbers": ("Delbara tal", "Delelige tal", "Delelige tall", "Números divisibles", "Deelbare getallen", "Nombres divisibles", "Numeri divisibili", "Teilbare Zahlen", "Números divisíveis"),
    "Mirror shapes": ("Spegla former", "Spejl figurer", "Speil figurer", "Refleja figuras", "Figuren spiegelen", "Figures en miroir", "Figure allo specchio", "Formen spiegeln", "Figuras ao espelho"),
    "Mirror shapes across a line": ("Spegla i en linje", "Spejl i en linje", "Speil i en linje", "Refleja sobre una línea", "Spiegelen in een lijn", "Symétrie par rapport à une droite", "Simmetria rispetto a una retta", "An einer Linie spiegeln", "Simetria em relação a uma reta"),
    "Mirror bigger shapes": ("Spegla större former", "Spejl større figurer", "Speil større figurer", "Refleja figuras mayores", "Grotere figuren spiegelen", "Figures plus grandes en miroir", "Figure più grandi allo specchio", "Größere Formen spiegeln", "Figuras maiores ao espelho"),
    "Mirror wide shapes": ("Spegla breda former", "Spejl brede figurer", "Speil brede figurer", "Refleja figuras anchas", "Brede figuren spiegelen", "Grandes figures en miroir", "Figure larghe allo specchio", "Breite Formen spiegeln", "Figuras largas ao espelho"),
    "Add and subtract": ("Plus och minus", "Plus og minus", "Pluss og minus", "Sumar y restar", "Plus en min", "Additionner et soustraire", "Addizioni e sottrazioni", "Plus und minus", "Somar e subtrair"),
    "Order of operations": ("Räkneordning", "Regnearternes rækkefølge", "Regnerekkefølge", "Orden de las operaciones", "Volgorde van bewerkingen", "Ordre des opérations", "Ordine delle operazioni", "Punkt vor Strich", "Ordem das operações"),
    # coding
    "First steps": ("Första stegen", "Første skridt", "Første steg", "Primeros pasos", "Eerste stapjes", "Premiers pas", "Primi passi", "Erste Schritte", "Primeiros passos"),
    "Two arrows": ("Två pilar", "To pile", "To piler", "Dos flechas", "Twee pijlen", "Deux flèches", "Due frecce", "Zwei Pfeile", "Duas setas"),
    "Delete a command": ("Ta bort en order", "Slet en kommando", "Slett en kommando", "Borra una orden", "Een opdracht wissen", "Effacer une commande", "Cancella un comando", "Befehl löschen", "Apagar um comando"),
    "Arrows with words": ("Pilar med ord", "Pile med ord", "Piler med ord", "Flechas con palabras", "Pijlen met woorden", "Flèches avec des mots", "Frecce con parole", "Pfeile mit Wörtern", "Setas com palavras"),
    "Turns with words": ("Svängar med ord", "Drej med ord", "Svinger med ord", "Giros con palabras", "Draaien met woorden", "Virages avec des mots", "Svolte con parole", "Drehen mit Wörtern", "Viragens com palavras"),
    "Text commands": ("Order i text", "Kommandoer i tekst", "Kommandoer i tekst", "Órdenes escritas", "Opdrachten in tekst", "Commandes écrites", "Comandi scritti", "Befehle als Text", "Comandos escritos"),
    "Turning": ("Svänga", "Dreje", "Svinge", "Girar", "Draaien", "Tourner", "Girare", "Drehen", "Virar"),
    "Repeat a command": ("Upprepa en order", "Gentag en kommando", "Gjenta en kommando", "Repite una orden", "Een opdracht herhalen", "Répéter une commande", "Ripeti un comando", "Befehl wiederholen", "Repetir um comando"),
    "Select a line": ("Välj en rad", "Vælg en linje", "Velg en linje", "Elige una línea", "Een regel kiezen", "Choisir une ligne", "Scegli una riga", "Zeile wählen", "Escolher uma linha"),
    "Arrow paths": ("Vägar med pilar", "Veje med pile", "Veier med piler", "Caminos con flechas", "Paden met pijlen", "Chemins de flèches", "Percorsi con frecce", "Pfeilwege", "Caminhos com setas"),
    "Paths around obstacles": ("Runt hindren", "Uden om forhindringer", "Rundt hindringer", "Rodea los obstáculos", "Om obstakels heen", "Contourner les obstacles", "Intorno agli ostacoli", "Um Hindernisse herum", "Contornar obstáculos"),
    "Commands with words": ("Order med ord", "Kommandoer med ord", "Kommandoer med ord", "Órdenes con palabras", "Opdrachten met woorden", "Commandes avec des mots", "Comandi con parole", "Befehle mit Wörtern", "Comandos com palavras"),
    "Forward and turn": ("Framåt och sväng", "Frem og drej", "Fram og sving", "Avanza y gira", "Vooruit en draaien", "Avancer et tourner", "Avanti e gira", "Vorwärts und drehen", "Avançar e virar"),
    "Written commands": ("Skrivna order", "Skrevne kommandoer", "Skrevne kommandoer", "Órdenes escritas a mano", "Geschreven opdrachten", "Commandes tapées", "Comandi da scrivere", "Geschriebene Befehle", "Comandos para escrever"),
    "Turning paths": ("Vägar med svängar", "Veje med sving", "Veier med svinger", "Caminos con giros", "Paden met bochten", "Chemins qui tournent", "Percorsi con svolte", "Wege mit Kurven", "Caminhos com curvas"),
    "Repeat commands": ("Upprepa order", "Gentag kommandoer", "Gjenta kommandoer", "Repite órdenes", "Opdrachten herhalen", "Répéter des commandes", "Ripeti i comandi", "Befehle wiederholen", "Repetir comandos"),
    "Fix the path": ("Laga vägen", "Ret vejen", "Rett opp veien", "Arregla el camino", "Herstel het pad", "Répare le chemin", "Aggiusta il percorso", "Repariere den Weg", "Corrige o caminho"),
    "Longer paths": ("Längre vägar", "Længere veje", "Lengre veier", "Caminos más largos", "Langere paden", "Chemins plus longs", "Percorsi più lunghi", "Längere Wege", "Caminhos mais longos"),
    "Paths without arrows": ("Vägar utan pilar", "Veje uden pile", "Veier uten piler", "Caminos sin flechas", "Paden zonder pijlen", "Chemins sans flèches", "Percorsi senza frecce", "Wege ohne Pfeile", "Caminhos sem setas"),
    "Remember the way": ("Kom ihåg vägen", "Husk vejen", "Husk veien", "Recuerda el camino", "Onthoud de weg", "Retiens le chemin", "Ricorda la strada", "Merk dir den Weg", "Lembra-te do caminho"),
    "Repeats and walls": ("Upprepa och väggar", "Gentag og mure", "Gjenta og vegger", "Repetir y muros", "Herhalen en muren", "Répéter et murs", "Ripetere e muri", "Wiederholen und Mauern", "Repetir e muros"),
    "Repeats without arrows": ("Upprepa utan pilar", "Gentag uden pile", "Gjenta uten piler", "Repetir sin flechas", "Herhalen zonder pijlen", "Répéter sans flèches", "Ripetere senza frecce", "Wiederholen ohne Pfeile", "Repetir sem setas"),
    "Repeats without arrows 2": ("Upprepa utan pilar 2", "Gentag uden pile 2", "Gjenta uten piler 2", "Repetir sin flechas 2", "Herhalen zonder pijlen 2", "Répéter sans flèches 2", "Ripetere senza frecce 2", "Wiederholen ohne Pfeile 2", "Repetir sem setas 2"),
    "Turns and walls": ("Svängar och väggar", "Drej og mure", "Svinger og vegger", "Giros y muros", "Draaien en muren", "Virages et murs", "Svolte e muri", "Drehen und Mauern", "Viragens e muros"),
    "Turns without arrows": ("Svängar utan pilar", "Drej uden pile", "Svinger uten piler", "Giros sin flechas", "Draaien zonder pijlen", "Virages sans flèches", "Svolte senza frecce", "Drehen ohne Pfeile", "Viragens sem setas"),
    "Words and walls": ("Ord och väggar", "Ord og mure", "Ord og vegger", "Palabras y muros", "Woorden en muren", "Mots et murs", "Parole e muri", "Wörter und Mauern", "Palavras e muros"),
    "Words without arrows": ("Ord utan pilar", "Ord uden pile", "Ord uten piler", "Palabras sin flechas", "Woorden zonder pijlen", "Mots sans flèches", "Parole senza frecce", "Wörter ohne Pfeile", "Palavras sem setas"),
    "Written without arrows": ("Skrivet utan pilar", "Skrevet uden pile", "Skrevet uten piler", "Escrito sin flechas", "Geschreven zonder pijlen", "Écrit sans flèches", "Scritto senza frecce", "Geschrieben ohne Pfeile", "Escrito sem setas"),
}

def trees():
    """The English trees: one per subject, and the subjects' trees of single grades (prog-3.json)."""
    return sorted(n for n in os.listdir(ROOT) if n.endswith(".json"))

def main():
    missing = set()
    for name in trees():
        with open(os.path.join(ROOT, name), encoding="utf-8") as f:
            tree = json.load(f)
        for topic in tree.values():
            for subtopics in topic.values():
                missing.update(st["subtopic_name"] for st in subtopics if st["subtopic_name"] not in NAMES)
    if missing:
        sys.exit("No names for: " + ", ".join(sorted(missing)))
    for i, lang in enumerate(LANGS):
        os.makedirs(os.path.join(ROOT, lang), exist_ok=True)
        for name in trees():
            with open(os.path.join(ROOT, name), encoding="utf-8") as f:
                tree = json.load(f)
            for topic in tree.values():
                for subtopics in topic.values():
                    for st in subtopics:
                        st["subtopic_name"] = NAMES[st["subtopic_name"]][i]
            with open(os.path.join(ROOT, lang, name), "w", encoding="utf-8") as f:
                json.dump(tree, f, ensure_ascii=False, indent=2)
                f.write("\n")

if __name__ == "__main__":
    main()
