#!/usr/bin/env python3
"""Writes the match-3 sample's panel templates (bundles/ui/*.pakra) from the short descriptions below.

Coordinates are canvas pixels of the 1920x1080 reference screen. Texts in the templates are the English
ones; the scripts set every visible text from lua/game/texts.lua in the chosen language.
Run from anywhere: python3 samples/match3/tools/make-panels.py
"""
import json
import os

HERE = os.path.dirname(os.path.abspath(__file__))
UI = os.path.join(os.path.dirname(HERE), "bundles", "ui")
ART = "art.pakra:"


def rect(anchor=(0.5, 0.5), pos=(0, 0), size=(0, 0), anchor_max=None, pivot=(0.5, 0.5)):
    return {"type": "RectangleTransform", "fields": {
        "anchorMin": list(anchor), "anchorMax": list(anchor_max or anchor), "pivot": list(pivot),
        "anchorOffset": list(pos), "sizeOffset": list(size)}}


FULL = dict(anchor=(0, 0), anchor_max=(1, 1))


def node(name, transform, *components, children=()):
    out = {"name": name, "components": [transform, *components]}
    if children:
        out["children"] = list(children)
    return out


def image(sprite=None, color="#FFFFFF", sliced=False, target=False):
    fields = {"color": color, "isPointerTarget": target, "type": "Sliced" if sliced else "Simple"}
    if sprite:
        fields["sprite"] = {"resource": ART + sprite}
    return {"type": "Image", "fields": fields}


def label(text, size=36, color="#FFF6E8", align="MiddleCenter"):
    return {"type": "Label", "fields": {"text": text, "fontSize": size, "color": color, "alignment": align,
                                        "horizontalOverflow": "Wrap", "isPointerTarget": False}}


def text(name, value, pos, size=(600, 60), font=36, color="#FFF6E8", align="MiddleCenter", anchor=(0.5, 0.5)):
    return node(name, rect(anchor, pos, size), label(value, font, color, align))


def button(name, caption, pos, size=(360, 96), sprite="button", anchor=(0.5, 0.5), font=38):
    return node(name, rect(anchor, pos, size), image(sprite, sliced=True, target=True),
                {"type": "Button", "fields": {"targetGraphic": {"ref": "__SELF__", "component": "Image"}}},
                children=[node("Text", rect(**FULL), label(caption, font))])


def slider(name, pos, width=520):
    return node(name, rect((0.5, 0.5), pos, (width, 36)),
                {"type": "Slider", "fields": {"minValue": 0, "maxValue": 1, "value": 1,
                                              "fillRect": {"ref": "__SELF__/Fill", "component": "RectangleTransform"},
                                              "handleRect": {"ref": "__SELF__/Handle", "component": "RectangleTransform"}}},
                children=[
                    node("Back", rect(**FULL), image("bar", "#6B5540", sliced=True, target=True)),
                    node("Fill", rect((0, 0), (0, 0), (0, 0), anchor_max=(1, 1)), image("bar", "#F08A24", sliced=True)),
                    node("Handle", rect((1, 0.5), (0, 0), (44, 56)), image("button", sliced=True)),
                ])


def backdrop():
    return node("Backdrop", rect(**FULL), image("backdrop", target=True))


def panel(name, children):
    return {"name": name, "components": [rect(**FULL)], "children": children}


def fix_refs(tree, path=""):
    """Turns "__SELF__" in references into the node's path below the panel root."""
    here = tree["name"] if not path else path + "/" + tree["name"]
    for comp in tree.get("components", []):
        for value in comp.get("fields", {}).values():
            if isinstance(value, dict) and "ref" in value:
                value["ref"] = value["ref"].replace("__SELF__", here)
    for child in tree.get("children", []):
        fix_refs(child, here)
    return tree


def rooted(tree):
    # References are paths from the panel root's children down.
    for child in tree.get("children", []):
        fix_refs(child, "")
    return tree


def login():
    return panel("LoginPanel", [
        backdrop(),
        text("Title", "Gem Cascade", (0, 260), (1200, 140), 96, "#FFD54A"),
        text("Subtitle", "Match three gems or more", (0, 150), (1200, 60), 40),
        button("BtnGuest", "Play as guest", (0, -60), (460, 110)),
        text("Status", "", (0, -200), (1200, 60), 32, "#F3E6D0"),
    ])


def lobby():
    levels = [button("BtnLevel%d" % i, "Level %d" % i, (-420 + (i - 1) * 420, 130), (360, 150)) for i in (1, 2, 3)]
    bests = [text("Best%d" % i, "", (-420 + (i - 1) * 420, 20), (380, 50), 30) for i in (1, 2, 3)]
    board_rows = [text("Row%d" % i, "", (0, 150 - i * 52), (620, 48), 30, "#3B2A1A", "MiddleLeft") for i in range(1, 6)]
    # The live feed has a box of its own beside the leaderboard: the newest other players' scores.
    live_rows = [text("Row%d" % i, "", (0, 150 - i * 60), (640, 52), 28, "#2E6B3A", "MiddleLeft") for i in range(1, 5)]
    return panel("LobbyPanel", [
        backdrop(),
        text("PlayerName", "", (510, -60), (900, 70), 44, "#FFD54A", "MiddleLeft", (0, 1)),
        text("ServerState", "", (0, 55), (1700, 50), 30, "#F3E6D0", "MiddleCenter", (0.5, 0)),
        button("BtnSettings", "Settings", (-200, -70), (300, 90), "buttonblue", (1, 1), 34),
        text("ChooseLevel", "Choose a level", (0, 300), (1000, 70), 52),
        *levels, *bests,
        node("Leaders", rect((0.5, 0.5), (-375, -230), (700, 360)), image("panel", sliced=True),
             children=[text("Heading", "Leaderboard", (0, 140), (620, 56), 34, "#8A5A2B"), *board_rows]),
        node("Live", rect((0.5, 0.5), (375, -230), (700, 360)), image("panel", sliced=True),
             children=[text("Heading", "Live scores", (0, 140), (620, 56), 34, "#8A5A2B"), *live_rows]),
    ])


def language_button(name, caption, pos):
    # The chosen language's button shows a star at its left end (and the warm button picture).
    out = button(name, caption, pos, (320, 90), "buttonblue", font=34)
    out["children"].append(node("Mark", rect((0, 0.5), (34, 0), (44, 44)), image("star")))
    return out


def settings():
    return panel("SettingsPanel", [
        node("Shade", rect(**FULL), image(None, "#0A070FB3", target=True)),
        node("Frame", rect((0.5, 0.5), (0, 0), (900, 640)), image("panel", sliced=True), children=[
            text("Heading", "Settings", (0, 250), (800, 70), 52, "#8A5A2B"),
            text("LanguageLabel", "Language", (0, 160), (800, 50), 34, "#3B2A1A"),
            language_button("BtnEnglish", "English", (-180, 80)),
            language_button("BtnChinese", "简体中文", (180, 80)),
            text("MusicLabel", "Music", (-300, -30), (200, 50), 34, "#3B2A1A"),
            slider("Music", (80, -30)),
            text("EffectsLabel", "Effects", (-300, -120), (200, 50), 34, "#3B2A1A"),
            slider("Effects", (80, -120)),
            button("BtnClose", "Close", (0, -240), (320, 90), font=34),
        ]),
    ])


def board():
    prototypes = [node("Gem%d" % k, rect((0.5, 0.5), (0, 0), (104, 104)), image("gem%d" % k)) for k in range(1, 7)]
    return panel("BoardPanel", [
        backdrop(),
        node("Info", rect((0, 0.5), (300, 0), (460, 700)), image("panel", sliced=True), children=[
            text("Level", "", (0, 270), (400, 60), 44, "#8A5A2B"),
            text("ScoreLabel", "Score", (0, 170), (400, 50), 32, "#3B2A1A"),
            text("Score", "0", (0, 110), (400, 80), 64, "#C0561A"),
            text("MovesLabel", "Moves", (0, 10), (400, 50), 32, "#3B2A1A"),
            text("Moves", "0", (0, -50), (400, 80), 64, "#2D6DB5"),
            text("Target", "", (0, -130), (400, 50), 28, "#3B2A1A"),
            # The chain line sits in the side panel, never over the gems.
            text("Combo", "", (0, -195), (420, 80), 30, "#C0561A"),
            button("BtnBack", "Lobby", (0, -280), (300, 90), "buttonblue", font=34),
        ]),
        # The board: 8x8 cells of 112 px. Cells are filled in by the script; gems sit in their own layer.
        # The mask clips the board's contents to its rectangle: new gems start above it and slide in.
        node("Board", rect((0.5, 0.5), (220, 0), (912, 912)), image("panel", "#2B2434F0", sliced=True, target=True),
             {"type": "ClickHelper"}, {"type": "RectMask"},
             children=[node("Cells", rect(**FULL)), node("Gems", rect(**FULL)),
                       node("Cell", rect((0.5, 0.5), (0, 0), (108, 108)), image("tile", sliced=True))]),
        # The frame over the board's edge, so the gems come in from behind it.
        node("Frame", rect((0.5, 0.5), (220, 0), (936, 936)), image("frame", sliced=True)),
        # Score pop-ups rise over the board, above the frame.
        node("Popups", rect((0.5, 0.5), (220, 0), (912, 912))),
        node("Prototypes", rect(**FULL), children=[
            *prototypes,
            # A score pop-up: gold digits on a dark pill, readable over any gem.
            node("Popup", rect((0.5, 0.5), (0, 0), (170, 70)), image("tile", "#FFFFFFE8", sliced=True),
                 children=[node("Text", rect(**FULL), label("+0", 44, "#FFD54A"))])]),
    ])


def result():
    # Two columns under the heading: the round on the left (stars, score, the hero), the leaderboard
    # and the two buttons on the right.
    left, right = -360, 360
    stars = [node("Star%d" % i, rect((0.5, 0.5), (left - 140 + (i - 1) * 140, 210), (120, 120)), image("star"))
             for i in (1, 2, 3)]
    rows = [text("Row%d" % i, "", (0, 150 - i * 52), (560, 48), 30, "#3B2A1A", "MiddleLeft") for i in range(1, 6)]
    return panel("ResultPanel", [
        node("Shade", rect(**FULL), image(None, "#0A070FC0", target=True)),
        node("Frame", rect((0.5, 0.5), (0, 0), (1500, 860)), image("panel", sliced=True), children=[
            text("Heading", "Level complete!", (0, 340), (1300, 90), 64, "#8A5A2B"),
            *stars,
            text("Score", "", (left, 95), (640, 80), 56, "#C0561A"),
            text("Posted", "", (left, 25), (640, 50), 30, "#3B2A1A"),
            node("Hero", rect((0.5, 0.5), (left, -290), (300, 300)),
                 {"type": "SkeletonUIGraphic", "fields": {"data": {"resource": "hero.pakra:hero.skeleton.json"},
                                                          "images": {"resource": "hero.pakra:hero.skelatlas.json"},
                                                          "startAnimation": "jump", "startLoop": True,
                                                          "scale": 1.6}}),
            node("Leaders", rect((0.5, 0.5), (right, 80), (640, 380)), image("panel", "#EADCC4", sliced=True), children=[
                text("Heading", "Leaderboard", (0, 145), (600, 56), 34, "#8A5A2B"), *rows]),
            button("BtnAgain", "Play again", (right - 170, -275), (300, 100), font=34),
            button("BtnLobby", "Lobby", (right + 170, -275), (300, 100), "buttonblue", font=34),
        ]),
    ])


def quit_question():
    return panel("QuitPanel", [
        node("Shade", rect(**FULL), image(None, "#0A070FC0", target=True)),
        node("Frame", rect((0.5, 0.5), (0, 0), (900, 420)), image("panel", sliced=True), children=[
            text("Question", "Quit Gem Cascade?", (0, 90), (800, 80), 52, "#8A5A2B"),
            button("BtnQuit", "Quit", (-190, -80), (320, 100), font=34),
            button("BtnStay", "Keep playing", (190, -80), (320, 100), "buttonblue", font=34),
        ]),
    ])


def main():
    for name, tree in [("login", login()), ("lobby", lobby()), ("settings", settings()),
                       ("board", board()), ("result", result()), ("quit", quit_question())]:
        folder = os.path.join(UI, name + ".pakra")
        os.makedirs(folder, exist_ok=True)
        with open(os.path.join(folder, name + ".template.json"), "w", encoding="utf-8") as f:
            json.dump(rooted(tree), f, indent=1, ensure_ascii=False)
            f.write("\n")


if __name__ == "__main__":
    main()
