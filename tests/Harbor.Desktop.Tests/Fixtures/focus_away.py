"""Takes the keyboard focus away from harbor's window and gives it back, on the X display harbor runs on.

Usage: focus_away.py LOG SECONDS. Waits for "ready" in LOG, focuses nothing, waits for harbor to report the
focus loss, waits SECONDS more, then focuses harbor's window again. Without a window manager the focus
changes only when a client sets it, so this is the whole of what the user would do.
"""
import ctypes
import sys
import time

log_path, away_seconds = sys.argv[1], float(sys.argv[2])
x11 = ctypes.cdll.LoadLibrary("libX11.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XDefaultRootWindow.restype = ctypes.c_ulong
x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x11.XSetInputFocus.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_ulong]
x11.XQueryTree.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_ulong),
                           ctypes.POINTER(ctypes.POINTER(ctypes.c_ulong)), ctypes.POINTER(ctypes.c_uint)]
x11.XFetchName.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_char_p)]
x11.XFlush.argtypes = [ctypes.c_void_p]


def wait_for(text, timeout=60):
    end = time.time() + timeout
    while time.time() < end:
        try:
            with open(log_path, encoding="utf-8", errors="replace") as f:
                if text in f.read():
                    return True
        except FileNotFoundError:
            pass
        time.sleep(0.05)
    return False


def harbor_window(display):
    root_return, parent, count = ctypes.c_ulong(), ctypes.c_ulong(), ctypes.c_uint()
    children = ctypes.POINTER(ctypes.c_ulong)()
    x11.XQueryTree(display, x11.XDefaultRootWindow(display), ctypes.byref(root_return), ctypes.byref(parent),
                   ctypes.byref(children), ctypes.byref(count))
    for i in range(count.value):
        name = ctypes.c_char_p()
        if x11.XFetchName(display, children[i], ctypes.byref(name)) and name.value == b"Harbor":
            return children[i]
    return 0


if not wait_for("ready"):
    sys.exit("harbor never logged ready")
display = x11.XOpenDisplay(None)
time.sleep(0.5)
x11.XSetInputFocus(display, 0, 0, 0)  # None: no window has the focus
x11.XFlush(display)
if not wait_for("focus false", timeout=20):
    # The focus still comes back, so a harbor that missed the loss does not wait for it forever.
    print("harbor never reported the focus loss", file=sys.stderr)
time.sleep(away_seconds)
x11.XSetInputFocus(display, harbor_window(display), 2, 0)  # RevertToParent
x11.XFlush(display)
