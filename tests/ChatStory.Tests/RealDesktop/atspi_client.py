#!/usr/bin/python3
# A client of the accessibility bus, as a screen reader is one: it walks the app's tree on every screen, presses
# controls through their actions and listens for the events the app sends. It prints what it finds, one line each
# ("SCREEN boot: progress bar 'Loading' 40.0", "EVENT add log 'Matt: ...'"), and the test that started it checks
# them. Every wait polls against a deadline; a wait that runs out prints "TIMEOUT <what>" and ends with status 1.
import subprocess
import sys
import time

import pyatspi
from gi.repository import GLib

APP = "chatstory"
events = []


def say(*parts):
    print(" ".join(str(p) for p in parts), flush=True)


def on_event(event):
    try:
        if event.host_application is None or event.host_application.name != APP:
            return
        if event.type.startswith("object:children-changed:add"):
            child = event.any_data
            events.append(("add", event.source.getRoleName(), child.name if child is not None else ""))
        elif event.type.startswith("object:state-changed:focused") and event.detail1 == 1:
            events.append(("focus", event.source.getRoleName(), event.source.name))
    except Exception as e:  # an object that went away while the event travelled
        say("NOTE event", e)


def app():
    for a in pyatspi.Registry.getDesktop(0):
        if a is not None and a.name == APP:
            return a
    return None


def frame():
    a = app()
    return a[0] if a is not None and a.childCount > 0 else None


def walk(obj, depth=0):
    """Every object under obj with its depth, parents first."""
    out = []
    for child in obj:
        if child is None:
            continue
        out.append((depth, child))
        out.extend(walk(child, depth + 1))
    return out


def find(role, name=None, under=None):
    try:
        root = under or frame()
        if root is None:
            return None
        for _, o in walk(root):
            if o.getRoleName() == role and (name is None or o.name == name):
                return o
    except Exception:  # the screen changed under the walk
        pass
    return None


def describe(o):
    text = ""
    try:
        t = o.queryText()
        text = " text=" + repr(t.getText(0, -1))
    except NotImplementedError:
        pass
    value = ""
    try:
        value = " value=%s" % o.queryValue().currentValue
    except NotImplementedError:
        pass
    x, y, w, h = o.queryComponent().getExtents(pyatspi.DESKTOP_COORDS)
    return "%s %r%s%s at=%d,%d,%d,%d" % (o.getRoleName(), o.name, text, value, x, y, w, h)


def screen(label):
    for attempt in range(20):
        try:
            f = frame()
            lines = ["SCREEN %s frame %r" % (label, f.name)]
            lines += ["  " * (depth + 1) + describe(o) for depth, o in walk(f)]
            break
        except Exception:  # the screen changed under the walk: look again
            time.sleep(0.1)
    say("\n".join(lines))


def press(o):
    try:
        done = o.queryAction().doAction(0)
    except Exception as e:
        done = "error %s" % e
    say("PRESS", o.getRoleName(), repr(o.name), "->", done)


def steps():
    yield "the app on the bus", lambda: app() is not None and frame() is not None
    yield "the boot screen's progress bar", lambda: find("progress bar") is not None
    screen("boot")
    yield "the intro's Start reading", lambda: find("push button", "Start reading") is not None
    screen("intro")
    press(find("push button", "Start reading"))
    yield "the chat's first line", lambda: find("log") is not None and find("log").childCount >= 1
    yield "the chat's second line (it arrives by itself)", lambda: find("log").childCount >= 2
    screen("chat")
    log = find("log")
    before = log.childCount
    # An event of a line already there may still be on its way: only a line that was not there counts.
    shown = set(child.name for child in log)
    events.clear()
    press(find("push button", "Next"))
    new_line = lambda e: e[0] == "add" and e[1] == "log" and e[2] not in shown
    yield "the third line's event", lambda: any(new_line(e) for e in events)
    for e in events:
        if new_line(e):
            say("EVENT", e[0], e[1], repr(e[2]))
    say("LINES", before, "->", find("log").childCount)

    # The help covers the chat: nothing under it is offered, and a press of the Next found before it is refused.
    next_button = find("push button", "Next")
    subprocess.run(["xdotool", "search", "--name", "^Eleven Minutes$", "windowactivate", "--sync", "key", "F1"], check=True)
    yield "the help dialog", lambda: find("dialog") is not None
    screen("help")
    press(next_button)
    say("COVERED log", find("log") is not None, "next", find("push button", "Next") is not None)
    press(find("push button", "Close", under=find("dialog")))
    yield "the chat back", lambda: find("dialog") is None and find("log") is not None

    # Read to the end by Next's action.
    deadline = time.monotonic() + 240
    while find("dialog", "Did it keep you up?") is None:
        n = find("push button", "Next")
        if n is not None:
            n.queryAction().doAction(0)
        yield "one more line", lambda: True
        if time.monotonic() > deadline:
            say("TIMEOUT reading to the end")
            return
    yield "the rate dialog", lambda: find("dialog", "Did it keep you up?") is not None
    screen("rate")
    press(find("push button", "Not now"))
    yield "the end screen", lambda: find("push button", "Read again") is not None and find("dialog") is None
    screen("end")
    say("DONE")


def main():
    pyatspi.Registry.registerEventListener(on_event, "object:children-changed", "object:state-changed:focused")
    say("READY")
    plan = steps()
    state = {"what": None, "until": None, "check": None}

    def tick():
        try:
            if state["check"] is not None:
                if not state["check"]():
                    if time.monotonic() > state["until"]:
                        say("TIMEOUT", state["what"])
                        pyatspi.Registry.stop()
                        sys.exit(1)
                    return True
            what, check = next(plan)
            state.update(what=what, check=check, until=time.monotonic() + 60)
            return True
        except StopIteration:
            pyatspi.Registry.stop()
            return False
        except Exception as e:
            # An object gone between two calls (the screen changed under the walk): look again on the next tick.
            say("NOTE", type(e).__name__, e)
            return True

    GLib.timeout_add(50, tick)
    pyatspi.Registry.start()


main()
