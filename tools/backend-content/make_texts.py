#!/usr/bin/env python3
"""Writes backend/content/texts/<lang>.json: the remote texts and settings, one file per language.

Run from the repository root: python3 tools/backend-content/make_texts.py
Settings (numbers, booleans, colours, image addresses) are only in the English file; the server
fills every key a language lacks from English.
The rows below carry six languages; more_languages.py adds French, Italian, German and Portuguese by key.
Every other text key the kit's screens show is taken from the kit's built-in language files
(resources/Nubiro/Localisation/<Language>.json, their top-level texts), so the backend serves those keys too,
in each language as the kit carries it.
"""
import json, os

from more_languages import MORE

LANGS = ["en", "sv", "da", "no", "es", "nl", "fr", "it", "de", "pt"]
EXTRA_LANGS = ["fr", "it", "de", "pt"]
BUILT_IN = {"en": "English", "sv": "Swedish", "da": "Danish", "no": "Norwegian", "es": "Spanish", "nl": "Dutch",
            "fr": "French", "it": "Italian", "de": "German", "pt": "Portuguese"}
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")

# (Type, SubType) -> list of (Key, {lang: text})
T = {}
def texts(type_, sub, rows):
    T.setdefault((type_, sub), []).extend(rows)

def row(key, en, sv, da, no, es, nl):
    return (key, dict(en=en, sv=sv, da=da, no=no, es=es, nl=nl))

texts("Generic", "Generic", [
    row("Generic_Generic_KEY_OK", "OK", "OK", "OK", "OK", "Aceptar", "OK"),
    row("Generic_Generic_KEY_YES", "Yes", "Ja", "Ja", "Ja", "Sí", "Ja"),
    row("Generic_Generic_KEY_NO", "No", "Nej", "Nej", "Nei", "No", "Nee"),
    row("Generic_Generic_KEY_CANCEL", "Cancel", "Avbryt", "Annuller", "Avbryt", "Cancelar", "Annuleren"),
    row("Generic_Generic_KEY_LATER", "Later", "Senare", "Senere", "Senere", "Más tarde", "Later"),
    row("Generic_Generic_KEY_RATE", "Rate", "Betygsätt", "Bedøm", "Vurder", "Valorar", "Beoordelen"),
    row("Generic_Generic_KEY_PLAY", "Play", "Spela", "Spil", "Spill", "Jugar", "Spelen"),
    row("Generic_Generic_KEY_UPDATE_BTN", "Update", "Uppdatera", "Opdater", "Oppdater", "Actualizar", "Bijwerken"),
    row("Generic_Generic_KEY_WARN_UPDATE_HEADER", "Attention", "Obs!", "Bemærk", "Merk", "Atención", "Let op"),
    row("Generic_Generic_KEY_WARN_UPDATE_MSG", "A new version of the app is available. Would you like to update now?",
        "En ny version av appen finns. Vill du uppdatera nu?", "En ny version af appen er klar. Vil du opdatere nu?",
        "En ny versjon av appen er tilgjengelig. Vil du oppdatere nå?", "Hay una nueva versión de la app. ¿Quieres actualizarla ahora?",
        "Er is een nieuwe versie van de app. Wil je nu bijwerken?"),
    row("Generic_Generic_KEY_FORCE_UPDATE_HEADER", "Update needed", "Uppdatering krävs", "Opdatering nødvendig", "Oppdatering kreves",
        "Actualización necesaria", "Update nodig"),
    row("Generic_Generic_KEY_FORCE_UPDATE_MSG", "This version is no longer supported. Please update the app to keep playing.",
        "Den här versionen stöds inte längre. Uppdatera appen för att fortsätta spela.",
        "Denne version understøttes ikke længere. Opdater appen for at spille videre.",
        "Denne versjonen støttes ikke lenger. Oppdater appen for å spille videre.",
        "Esta versión ya no es compatible. Actualiza la app para seguir jugando.",
        "Deze versie wordt niet meer ondersteund. Werk de app bij om verder te spelen."),
    row("Generic_Generic_ExtraCoins", "Answer questions to earn extra coins!", "Svara på frågor och tjäna extra mynt!",
        "Svar på spørgsmål og tjen ekstra mønter!", "Svar på spørsmål og tjen ekstra mynter!",
        "¡Responde preguntas para ganar monedas extra!", "Beantwoord vragen en verdien extra munten!"),
    row("Generic_Generic_AndroidPermissionsHeader", "Storage access", "Åtkomst till lagring", "Adgang til lager", "Tilgang til lagring",
        "Acceso al almacenamiento", "Toegang tot opslag"),
    row("Generic_Generic_AndroidPermissionsBody", "Allow storage access so your login can be shared with our other games.",
        "Tillåt åtkomst till lagring så att inloggningen kan delas med våra andra spel.",
        "Tillad adgang til lager, så dit login kan deles med vores andre spil.",
        "Tillat tilgang til lagring slik at innloggingen kan deles med våre andre spill.",
        "Permite el acceso al almacenamiento para compartir tu sesión con nuestros otros juegos.",
        "Sta toegang tot opslag toe, zodat je login met onze andere spellen gedeeld kan worden."),
    row("Generic_Generic_AndroidPermissionsDeniedHeader", "Access denied", "Åtkomst nekad", "Adgang nægtet", "Tilgang avslått",
        "Acceso denegado", "Toegang geweigerd"),
    row("Generic_Generic_AndroidPermissionsDeniedBody", "You can allow storage access later in the settings of your device.",
        "Du kan tillåta åtkomst till lagring senare i enhetens inställningar.",
        "Du kan tillade adgang til lager senere i enhedens indstillinger.",
        "Du kan tillate tilgang til lagring senere i innstillingene på enheten.",
        "Puedes permitir el acceso al almacenamiento más tarde en los ajustes del dispositivo.",
        "Je kunt later toegang tot opslag geven in de instellingen van je apparaat."),
])

work = [
    ("Working...", "Arbetar...", "Arbejder...", "Jobber...", "Trabajando...", "Bezig..."),
    ("Loading your games...", "Laddar dina spel...", "Indlæser dine spil...", "Laster inn spillene dine...", "Cargando tus juegos...", "Je spellen worden geladen..."),
    ("Sharpening the pencils...", "Vässar pennorna...", "Spidser blyanterne...", "Spisser blyantene...", "Afilando los lápices...", "De potloden worden geslepen..."),
    ("Counting to ten...", "Räknar till tio...", "Tæller til ti...", "Teller til ti...", "Contando hasta diez...", "Tellen tot tien..."),
    ("Finding new questions...", "Letar efter nya frågor...", "Finder nye spørgsmål...", "Finner nye spørsmål...", "Buscando preguntas nuevas...", "Nieuwe vragen zoeken..."),
    ("Almost there...", "Snart klart...", "Næsten færdig...", "Nesten ferdig...", "Casi listo...", "Bijna klaar..."),
    ("Just a moment...", "Ett ögonblick...", "Et øjeblik...", "Et øyeblikk...", "Un momento...", "Een ogenblik..."),
]
texts("Generic", "Waitcursor", [row(f"Generic_Waitcursor_KEY_WORK_MSG_{i+1}", *w) for i, w in enumerate(work)])

texts("Generic", "Rating", [
    row("Generic_Rating_Header", "Do you like the game?", "Gillar du spelet?", "Kan du lide spillet?", "Liker du spillet?",
        "¿Te gusta el juego?", "Vind je het spel leuk?"),
    row("Generic_Rating_Body", "Please give us a rating in the store. It helps us a lot!",
        "Ge oss gärna ett betyg i butiken. Det hjälper oss mycket!", "Giv os gerne en bedømmelse i butikken. Det hjælper os meget!",
        "Gi oss gjerne en vurdering i butikken. Det hjelper oss mye!", "Valóranos en la tienda. ¡Nos ayuda mucho!",
        "Geef ons een beoordeling in de winkel. Dat helpt ons enorm!"),
])

texts("Generic", "Account", [
    row("Generic_Account_loggedIntext", "You are signed in", "Du är inloggad", "Du er logget ind", "Du er logget inn",
        "Has iniciado sesión", "Je bent ingelogd"),
    row("Generic_Account_LogoutConfirm", "Do you want to sign out?", "Vill du logga ut?", "Vil du logge ud?", "Vil du logge ut?",
        "¿Quieres cerrar la sesión?", "Wil je uitloggen?"),
])

grades = [
    ("Preschool", "Förskola", "Børnehaveklasse", "Førskole", "Preescolar", "Groep 2"),
    ("Grade 1", "Årskurs 1", "1. klasse", "1. trinn", "Primero", "Groep 3"),
    ("Grade 2", "Årskurs 2", "2. klasse", "2. trinn", "Segundo", "Groep 4"),
    ("Grade 3", "Årskurs 3", "3. klasse", "3. trinn", "Tercero", "Groep 5"),
    ("Grade 4", "Årskurs 4", "4. klasse", "4. trinn", "Cuarto", "Groep 6"),
    ("Grade 5", "Årskurs 5", "5. klasse", "5. trinn", "Quinto", "Groep 7"),
]
texts("Account", "Player", [row(f"Account_Player_KEY_GRADE_{i}", *g) for i, g in enumerate(grades)] + [
    row("Account_Player_KEY_GRADE_TEXT", "Grade", "Årskurs", "Klasse", "Trinn", "Curso", "Leerjaar"),
    row("Account_Player_KEY_LEVEL", "Level", "Nivå", "Niveau", "Nivå", "Nivel", "Niveau"),
    row("Account_Player_KEY_SELECT_AVATAR", "Pick an avatar", "Välj en figur", "Vælg en figur", "Velg en figur", "Elige un avatar", "Kies een figuur"),
    row("Account_Player_KEY_ENTER_NAME", "Enter a name", "Skriv ett namn", "Skriv et navn", "Skriv et navn", "Escribe un nombre", "Vul een naam in"),
    row("Account_Player_KEY_CHOOSESUB", "Choose a subject", "Välj ett ämne", "Vælg et fag", "Velg et fag", "Elige una asignatura", "Kies een vak"),
    row("Account_Player_KEY_CHANGETOPICS", "Change topics on the map", "Byt ämnesområde på kartan", "Skift emne på kortet",
        "Bytt emne på kartet", "Cambia de tema en el mapa", "Ander onderwerp kiezen"),
    row("Account_Player_MaxPlayerReached", "You already have the most players an account can hold.",
        "Du har redan så många spelare som ett konto kan ha.", "Du har allerede så mange spillere, som en konto kan have.",
        "Du har allerede så mange spillere som en konto kan ha.", "Ya tienes el máximo de jugadores que admite una cuenta.",
        "Je hebt al het maximale aantal spelers voor een account."),
])
texts("Account", "Generic", [
    row("Account_Generic_KEY_INFOMSGTEXT", "The password needs at least 6 characters.", "Lösenordet måste ha minst 6 tecken.",
        "Adgangskoden skal have mindst 6 tegn.", "Passordet må ha minst 6 tegn.", "La contraseña necesita al menos 6 caracteres.",
        "Het wachtwoord moet minstens 6 tekens hebben."),
])
texts("Account", "Statistics", [
    row("Account_Statistics_KEY_QUES_ANSWERED", "questions answered", "besvarade frågor", "besvarede spørgsmål", "besvarte spørsmål",
        "preguntas respondidas", "vragen beantwoord"),
])

texts("Learning", "Ingame", [
    row("Learning_Ingame_KEY_GAME_UNLOCK", "Unlock the game", "Lås upp spelet", "Lås spillet op", "Lås opp spillet", "Desbloquea el juego", "Speel het spel vrij"),
    row("Learning_Ingame_KEY_REVIVE", "Revive", "Återuppliva", "Genopliv", "Gjenopplive", "Revivir", "Herleven"),
    row("Learning_Ingame_KEY_MULTIQUESTION", "questions", "frågor", "spørgsmål", "spørsmål", "preguntas", "vragen"),
    row("Learning_Ingame_KEY_ONEQUESTION", "question", "fråga", "spørgsmål", "spørsmål", "pregunta", "vraag"),
    row("Learning_Ingame_KEY_AMAZING", "Amazing!", "Fantastiskt!", "Fantastisk!", "Fantastisk!", "¡Increíble!", "Geweldig!"),
    row("Learning_Ingame_KEY_WELL_DONE", "Well done!", "Bra jobbat!", "Godt klaret!", "Bra jobbet!", "¡Muy bien!", "Goed gedaan!"),
    row("Learning_Ingame_KEY_TEXTBUBBLE", "Answer the questions to", "Svara på frågorna för att", "Svar på spørgsmålene for at",
        "Svar på spørsmålene for å", "Responde a las preguntas para", "Beantwoord de vragen om te"),
    row("Learning_Ingame_KEY_COINS", "coins", "mynt", "mønter", "mynter", "monedas", "munten"),
])

texts("Learning", "Coding", [
    row("Learning_Coding_KEY_MOVEUP", "Move up", "Gå upp", "Gå op", "Gå opp", "Arriba", "Omhoog"),
    row("Learning_Coding_KEY_MOVEDOWN", "Move down", "Gå ner", "Gå ned", "Gå ned", "Abajo", "Omlaag"),
    row("Learning_Coding_KEY_MOVELEFT", "Move left", "Gå vänster", "Gå til venstre", "Gå til venstre", "Izquierda", "Naar links"),
    row("Learning_Coding_KEY_MOVERIGHT", "Move right", "Gå höger", "Gå til højre", "Gå til høyre", "Derecha", "Naar rechts"),
    row("Learning_Coding_KEY_MOVEFORWARD", "Move forward", "Gå framåt", "Gå frem", "Gå fram", "Adelante", "Vooruit"),
    row("Learning_Coding_KEY_TURNLEFT", "Turn left", "Sväng vänster", "Drej til venstre", "Snu til venstre", "Gira a la izquierda", "Draai naar links"),
    row("Learning_Coding_KEY_TURNRIGHT", "Turn right", "Sväng höger", "Drej til højre", "Snu til høyre", "Gira a la derecha", "Draai naar rechts"),
    row("Learning_Coding_KEY_TRYAGAIN", "Try again", "Försök igen", "Prøv igen", "Prøv igjen", "Inténtalo de nuevo", "Probeer opnieuw"),
    row("Learning_Coding_KEY_CODE_INCOMPLETE", "Code incomplete", "Koden är inte klar", "Koden er ikke færdig", "Koden er ikke ferdig",
        "Código incompleto", "Code niet af"),
])

texts("Onboarding", "Purchase", [
    row("Onboarding_Purchase_KEY_ALREADY", "I already have an account", "Jag har redan ett konto", "Jeg har allerede en konto",
        "Jeg har allerede en konto", "Ya tengo una cuenta", "Ik heb al een account"),
    row("Onboarding_Purchase_KEY_LOGIN", "Sign in", "Logga in", "Log ind", "Logg inn", "Iniciar sesión", "Inloggen"),
])
texts("Onboarding", "GetStarted", [
    row("Onboarding_GetStarted_KEY_TITLE_1", "Learn math while you play", "Lär dig matte medan du spelar", "Lær matematik, mens du spiller",
        "Lær matte mens du spiller", "Aprende matemáticas mientras juegas", "Leer rekenen terwijl je speelt"),
    row("Onboarding_GetStarted_KEY_TITLE_2", "Solve coding puzzles", "Lös kodpussel", "Løs kodeopgaver", "Løs kodeoppgaver",
        "Resuelve retos de programación", "Los programmeerpuzzels op"),
    row("Onboarding_GetStarted_KEY_TITLE_3", "Follow every step of progress", "Följ varje steg framåt", "Følg hvert skridt fremad",
        "Følg hvert steg fremover", "Sigue cada paso de su progreso", "Volg elke stap vooruit"),
])
texts("Onboarding", "Plan", [
    row("Onboarding_Plan_KEY_1", "Questions made for (grade)", "Frågor gjorda för (grade)", "Spørgsmål lavet til (grade)",
        "Spørsmål laget for (grade)", "Preguntas pensadas para (grade)", "Vragen gemaakt voor (grade)"),
    row("Onboarding_Plan_KEY_2", "Learning (subject) in small steps", "Lär sig (subject) i små steg", "Lærer (subject) i små skridt",
        "Lærer (subject) i små steg", "Aprender (subject) poco a poco", "(subject) leren in kleine stappen"),
    row("Onboarding_Plan_KEY_3", "Rewards inside the game", "Belöningar i spelet", "Belønninger i spillet", "Belønninger i spillet",
        "Premios dentro del juego", "Beloningen in het spel"),
    row("Onboarding_Plan_KEY_4", "Progress reports for (email)", "Framstegsrapporter till (email)", "Fremskridtsrapporter til (email)",
        "Fremdriftsrapporter til (email)", "Informes de progreso para (email)", "Voortgangsrapporten voor (email)"),
])

# Settings and addresses: English file only, every language gets them through the server's fill-in.
SETTINGS = {
    ("Generic", "Rating"): [("Generic_Rating_minsession", 3), ("Generic_Rating_cooldown", 86400)],
    ("Onboarding", "Settings"): [("Onboarding_Settings_AllowSkipSignUp", True),
                                 ("Onboarding_Settings_OnboardingCollections", "onboarding-default")],
    ("Learning", "Grid"): [("Grid_Math_DarkColor", "2E4A7D"), ("Grid_Math_LightColor", "E8F0FE"),
                           ("Grid_Math_HighlightColor", "FFC93C"), ("Grid_Math_AnswerCorrectColor", "3CB371"),
                           ("Grid_Math_AnswerWrongColor", "E05A47")],
    ("Onboarding", "GetStarted"): [(f"Onboarding_GetStarted_IMG_{i}", f"$BASE$/media/onboarding/getstarted-{i}.png") for i in (1, 2, 3)],
    ("Onboarding", "PickGrade"): [("Onboarding_PickGrade_IMG_HEADER", "$BASE$/media/onboarding/pickgrade.png")],
    ("Onboarding", "Subjects"): [("Onboarding_Subjects_IMG_HEADER", "$BASE$/media/onboarding/subjects.png")],
    ("Onboarding", "SignUpEmail"): [("Onboarding_SignUpEmail_IMG_HEADER", "$BASE$/media/onboarding/signupemail.png")],
}

texts("Parents", "Class", [
    row("Parents_Class_KEY_NO_CLASSROOM", "No classroom is connected to this app, so there are no classes to show.",
        "Inget klassrum är kopplat till appen, så det finns inga klasser att visa.",
        "Der er ikke forbundet noget klasseværelse til appen, så der er ingen klasser at vise.",
        "Ingen klasserom er koblet til appen, så det er ingen klasser å vise.",
        "No hay ningún aula conectada a esta app, así que no hay clases que mostrar.",
        "Er is geen klaslokaal aan deze app gekoppeld, dus er zijn geen klassen om te tonen."),
])

ORDER = [("Generic", "Generic"), ("Generic", "Waitcursor"), ("Generic", "Rating"), ("Generic", "Account"),
         ("Account", "Player"), ("Account", "Generic"), ("Account", "Statistics"),
         ("Learning", "Ingame"), ("Learning", "Coding"), ("Learning", "Grid"),
         ("Onboarding", "Settings"), ("Onboarding", "Purchase"), ("Onboarding", "GetStarted"), ("Onboarding", "PickGrade"),
         ("Onboarding", "Subjects"), ("Onboarding", "SignUpEmail"), ("Onboarding", "Plan"), ("Parents", "Class")]

def text_of(key, tr, lang):
    """A row's text in a language: its own column, else the four more languages; None when it has none."""
    if lang in tr:
        return tr[lang]
    more = MORE.get(key)
    return more[EXTRA_LANGS.index(lang)] if more else None

def built_in_texts():
    """(Type, SubType) -> [(key, {lang: text})] for the built-in files' text keys that the rows above lack."""
    own = {k for rows in T.values() for k, _ in rows}
    files = {}
    for lang, name in BUILT_IN.items():
        with open(os.path.join(ROOT, "resources", "Nubiro", "Localisation", name + ".json"), encoding="utf-8") as f:
            files[lang] = json.load(f)
    groups = {}
    for key, value in files["en"].items():
        if not isinstance(value, str) or key in own:
            continue
        parts = key.split("_")
        # Keys are Type_SubType_KEY_NAME; the two sentence keys of the error view have no such form. A group that
        # the rows above fill keeps only their keys: onboarding panels read a group's texts as their list items
        # (GetStarted's pages, Plan's lines), so a panel's own header or buttons go to a group of their own.
        group = (parts[0], parts[1]) if "_KEY_" in key else ("Generic", "Error")
        if group in ORDER:
            group = (group[0], group[1] + "Screen")
        tr = {lang: f[key] for lang, f in files.items() if isinstance(f.get(key), str) and f[key]}
        groups.setdefault(group, []).append((key, tr))
    return groups

def build(lang):
    groups = []
    kit = built_in_texts()
    for key in ORDER + sorted(k for k in kit if k not in ORDER):
        data = []
        if lang == "en":
            data += [{"Key": k, "Value": v, "MetaData": None} for k, v in SETTINGS.get(key, [])]
        for k, tr in T.get(key, []) + kit.get(key, []):
            value = text_of(k, tr, lang)
            if value is not None:
                data.append({"Key": k, "Value": value, "MetaData": None})
        if data:
            groups.append({"Type": key[0], "SubType": key[1], "Data": data})
    return groups

def main():
    out = os.path.join(os.path.dirname(__file__), "..", "..", "backend", "content", "texts")
    os.makedirs(out, exist_ok=True)
    for lang in LANGS:
        with open(os.path.join(out, lang + ".json"), "w", encoding="utf-8") as f:
            json.dump(build(lang), f, ensure_ascii=False, indent=1)
            f.write("\n")

if __name__ == "__main__":
    main()
