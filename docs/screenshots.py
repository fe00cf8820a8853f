"""Takes the README's screenshots of the sample and of two real failures, in a window under Xvfb.

    dotnet build src/Player && python3 docs/screenshots.py

Needs Xvfb and xdotool. Standard library only; see docs/screenshots.md.
"""
import ctypes
import http.server
import os
import re
import shutil
import struct
import subprocess
import sys
import tempfile
import threading
import time
import zlib

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PLAYER_DIR = os.path.join(REPO, "artifacts", "bin", "Tarnik.Player", "debug")
PLAYER = os.path.join(PLAYER_DIR, "Tarnik.Player")
DOCS = os.path.join(REPO, "docs")
WIDTH, HEIGHT = 1280, 720
UPDATE_INFO = "/UpdateConfig/UpdateConfig.txt"
BUNDLE = "/android/hybrid/hf/hf.ab"


def start_xvfb():
    for number in range(150, 400):
        if os.path.exists(f"/tmp/.X{number}-lock") or os.path.exists(f"/tmp/.X11-unix/X{number}"):
            continue
        server = subprocess.Popen(["Xvfb", f":{number}", "-screen", "0", f"{WIDTH}x{HEIGHT}x24", "-nolisten", "tcp"],
                                  stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(100):
            if os.path.exists(f"/tmp/.X11-unix/X{number}"):
                return server, f":{number}"
            time.sleep(0.05)
        server.terminate()
    sys.exit("no free display for Xvfb")


class XImage(ctypes.Structure):
    _fields_ = [("width", ctypes.c_int), ("height", ctypes.c_int), ("xoffset", ctypes.c_int), ("format", ctypes.c_int),
                ("data", ctypes.POINTER(ctypes.c_ubyte)), ("byte_order", ctypes.c_int), ("bitmap_unit", ctypes.c_int),
                ("bitmap_bit_order", ctypes.c_int), ("bitmap_pad", ctypes.c_int), ("depth", ctypes.c_int),
                ("bytes_per_line", ctypes.c_int), ("bits_per_pixel", ctypes.c_int)]


def capture(display, x, y, path):
    """Writes the window's area of the screen as an RGB PNG."""
    x11 = ctypes.cdll.LoadLibrary("libX11.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XDefaultRootWindow.restype = ctypes.c_ulong
    x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
    x11.XGetImage.restype = ctypes.POINTER(XImage)
    x11.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint,
                              ctypes.c_ulong, ctypes.c_int]
    x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
    dpy = x11.XOpenDisplay(display.encode())
    image = x11.XGetImage(dpy, x11.XDefaultRootWindow(dpy), x, y, WIDTH, HEIGHT, 0xFFFFFFFF, 2).contents
    assert image.bits_per_pixel == 32
    raw = ctypes.string_at(image.data, image.bytes_per_line * HEIGHT)
    x11.XCloseDisplay(dpy)
    rows = bytearray()
    for row in range(HEIGHT):
        line = raw[row * image.bytes_per_line:row * image.bytes_per_line + WIDTH * 4]
        rows.append(0)
        for col in range(WIDTH):  # BGRX in memory
            rows += bytes((line[col * 4 + 2], line[col * 4 + 1], line[col * 4]))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))
    print("wrote", os.path.relpath(path, REPO))


class Player:
    """The Player in a window on the display, its output lines collected."""

    def __init__(self, display, *args):
        env = dict(os.environ, DISPLAY=display)
        self.display = display
        self.lines = []
        self.process = subprocess.Popen([PLAYER, *args], cwd=PLAYER_DIR, env=env, text=True,
                                        stdout=subprocess.PIPE, stderr=subprocess.STDOUT)
        threading.Thread(target=self._read, daemon=True).start()
        origin = re.search(r"at (-?\d+)(?:\.\d+)?,(-?\d+)", self.wait_for("Player window open"))
        self.x, self.y = int(origin.group(1)), int(origin.group(2))

    def _read(self):
        for line in self.process.stdout:
            self.lines.append(line.rstrip("\n"))

    def wait_for(self, text, seconds=60):
        end = time.time() + seconds
        while time.time() < end:
            for line in list(self.lines):
                if text in line:
                    return line
            time.sleep(0.05)
        self.process.kill()
        sys.exit(f"the Player did not write '{text}':\n" + "\n".join(self.lines))

    def xdotool(self, *args):
        subprocess.run(["xdotool", *args], env=dict(os.environ, DISPLAY=self.display), check=True)

    def capture(self, name, settle=1.0):
        time.sleep(settle)  # the prompt fades in
        capture(self.display, self.x, self.y, os.path.join(DOCS, name))

    def close(self):
        self.process.kill()
        self.process.wait()


def copy_streaming_assets(to):
    shutil.copytree(os.path.join(PLAYER_DIR, "StreamingAssets"), to)
    return to


def sample_game(display, tmp):
    """The sample once the start-up handed over, a round started and the crosshair moved with the keys."""
    player = Player(display, "--data", os.path.join(tmp, "game-data"), "--port", "0",
                    "--streaming-assets", copy_streaming_assets(os.path.join(tmp, "game-streaming")))
    player.wait_for("HF 游戏开始")
    time.sleep(1.0)
    player.xdotool("mousemove", str(player.x + WIDTH - 40), str(player.y + HEIGHT - 20))
    player.xdotool("keydown", "space")
    time.sleep(0.15)
    player.xdotool("keyup", "space")
    player.wait_for("HF 新一局开始")
    player.xdotool("keydown", "Right", "Up")
    time.sleep(0.4)
    player.xdotool("keyup", "Right", "Up")
    player.capture("sample-game.png", settle=0.8)
    player.close()


class CutServer(http.server.ThreadingHTTPServer):
    """Serves the published sample: the update info names this server, and hf.ab ends after a third of its bytes."""

    def __init__(self, root):
        self.root = root
        super().__init__(("127.0.0.1", 0), CutHandler)


class CutHandler(http.server.BaseHTTPRequestHandler):
    def do_GET(self):
        path = self.path.split("?")[0]
        if path == UPDATE_INFO:
            cdn = f"http://127.0.0.1:{self.server.server_port}/"
            body = ('{"ErrorCode":1,"Msg":"","Data":{"cdn":"%s","is_show_progress":1,"status":0}}' % cdn).encode()
        else:
            file = os.path.normpath(os.path.join(self.server.root, path.lstrip("/")))
            if not file.startswith(self.server.root + os.sep) or not os.path.isfile(file):
                self.send_error(404)
                return
            with open(file, "rb") as f:
                body = f.read()
        self.send_response(200)
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        self.wfile.write(body[:len(body) // 3] if path == BUNDLE else body)
        if path == BUNDLE:
            self.close_connection = True

    def log_message(self, *args):
        pass


def retry_prompt(display, tmp):
    """The retry prompt after the server cut hf.ab mid-download."""
    server = CutServer(os.path.join(PLAYER_DIR, "DevContent"))
    threading.Thread(target=server.serve_forever, daemon=True).start()
    player = Player(display, "--data", os.path.join(tmp, "retry-data"),
                    "--streaming-assets", copy_streaming_assets(os.path.join(tmp, "retry-streaming")),
                    "--update-host", f"http://127.0.0.1:{server.server_port}{UPDATE_INFO}")
    player.wait_for("获取hf.ab失败!")
    player.capture("retry-prompt.png")
    player.close()
    server.shutdown()


def fatal_prompt(display, tmp):
    """The fatal prompt of a damaged shipped bundle, started in local mode."""
    streaming = copy_streaming_assets(os.path.join(tmp, "fatal-streaming"))
    bundle = os.path.join(streaming, "assetbundles", BUNDLE.lstrip("/"))
    with open(bundle, "r+b") as f:
        f.seek(os.path.getsize(bundle) // 2)
        byte = f.read(1)
        f.seek(-1, os.SEEK_CUR)
        f.write(bytes([byte[0] ^ 0xFF]))
    player = Player(display, "--data", os.path.join(tmp, "fatal-data"), "--mode", "local", "--streaming-assets", streaming)
    player.wait_for("hf.ab 内容已损坏!")
    player.capture("fatal-prompt.png")
    player.close()


def main():
    for tool in ("Xvfb", "xdotool"):
        if shutil.which(tool) is None:
            sys.exit(f"{tool} is not installed")
    if not os.path.exists(PLAYER):
        sys.exit("build the Player first: dotnet build src/Player")
    xvfb, display = start_xvfb()
    tmp = tempfile.mkdtemp(prefix="tarnik-screenshots-")
    try:
        for shot in (sample_game, retry_prompt, fatal_prompt):
            if len(sys.argv) == 1 or shot.__name__ in sys.argv[1:]:
                shot(display, tmp)
    finally:
        shutil.rmtree(tmp, ignore_errors=True)
        xvfb.terminate()
        xvfb.wait()


if __name__ == "__main__":
    main()
