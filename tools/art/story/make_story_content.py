#!/usr/bin/env python3
"""Makes the role-creation story's sample content: portraits (PNG), battle sounds (WAV) and,
with ffmpeg, the intro clip (720p, 30 fps, H.264). Pure standard library apart from ffmpeg.
Run from anywhere: python3 tools/art/story/make_story_content.py"""
import math, os, random, shutil, struct, subprocess, sys, wave, zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", "..", ".."))
OUT = os.path.join(ROOT, "content", "Assets", "Export")

def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(pixel(x, y))
    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)

def portrait(path, robe, band, hair, smile, facing_right):
    W, H = 256, 384
    def px(x, y):
        fx = (W - 1 - x) if not facing_right else x
        # head
        hx, hy, hr = 128, 110, 46
        d = math.hypot(x - hx, y - hy)
        # hair bun above the head
        if math.hypot(x - hx, y - 52) < 22 or (d < hr and y < hy - 12):
            return hair + (255,)
        if d < hr:
            # eyes look the way the portrait faces
            ex = 14 if facing_right else -14
            for cx in (hx - 16 + ex // 2, hx + 16 + ex // 2):
                if math.hypot(x - cx, y - (hy + 4)) < 4.5:
                    return (30, 24, 22, 255)
            my = hy + 24
            if smile and abs(math.hypot(x - hx, y - (my - 10)) - 12) < 2 and y > my - 4:
                return (150, 60, 50, 255)
            if not smile and abs(y - my) < 2 and abs(x - hx) < 10:
                return (150, 60, 50, 255)
            return (236, 206, 176, 255)
        # neck
        if abs(x - hx) < 16 and hy + hr - 4 <= y < hy + hr + 14:
            return (222, 190, 160, 255)
        # robe: a trapezoid widening downwards, with a sash
        top = hy + hr + 10
        if y >= top:
            half = 60 + (y - top) * 0.42
            if abs(x - hx) < half:
                if abs(y - 250) < 9:
                    return band + (255,)
                if abs(x - hx) < 6 and y < 250:
                    return tuple(min(255, c + 40) for c in robe) + (255,)
                shade = 1.0 - 0.25 * (abs(x - hx) / half)
                return tuple(int(c * shade) for c in robe) + (255,)
        return (0, 0, 0, 0)
    png(path, W, H, px)

def backdrop(path):
    W, H = 320, 180
    rnd = random.Random(7)
    peaks = [(rnd.uniform(0, W), rnd.uniform(60, 110), rnd.uniform(40, 90)) for _ in range(7)]
    def px(x, y):
        t = y / (H - 1)
        sky = (int(40 + 60 * t), int(46 + 50 * t), int(70 + 40 * t))
        ridge = max(0.0, max(h - abs(x - cx) * (h / w) for cx, h, w in peaks))
        if H - y < ridge * 0.9:
            return (28, 34, 44, 255)
        if H - y < ridge:
            return (52, 60, 72, 255)
        return sky + (255,)
    png(path, W, H, px)

def sound(path, seconds, f0, f1, noise):
    rate = 22050
    n = int(rate * seconds)
    rnd = random.Random(3)
    frames = bytearray()
    phase = 0.0
    for i in range(n):
        t = i / n
        f = f0 + (f1 - f0) * t
        phase += 2 * math.pi * f / rate
        env = (1 - t) ** 2
        v = (math.sin(phase) * (1 - noise) + rnd.uniform(-1, 1) * noise) * env * 0.6
        frames += struct.pack("<h", int(v * 32767))
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))

def video(path):
    ffmpeg = shutil.which("ffmpeg")
    if not ffmpeg:
        print("ffmpeg not found: the intro clip is not made", file=sys.stderr)
        return
    font = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
    text = "drawtext=fontfile=%s:text='%s':fontcolor=0xF2DCA0:fontsize=%d:x=(w-text_w)/2:y=%s:alpha='%s'"
    vf = ",".join([
        "drawbox=x='mod(t*240,1280)':y=0:w=6:h=720:color=0x3A3050@0.8:t=fill",
        text % (font, "江湖", 140, "(h-text_h)/2-60", "if(lt(t,0.5),t*2,if(gt(t,3.5),(4-t)*2,1))"),
        text % (font, "风起青萍之末", 44, "(h)/2+90", "if(lt(t,1),0,if(gt(t,3.5),(4-t)*2,min(1,(t-1)*2)))"),
    ])
    args = [ffmpeg, "-y", "-loglevel", "error",
            "-f", "lavfi", "-i", "color=c=0x16121C:s=1280x720:r=30:d=4",
            "-f", "lavfi", "-i", "sine=f=196:d=4:sample_rate=44100",
            "-vf", vf, "-af", "volume=0.2,afade=t=in:d=0.5,afade=t=out:st=3.3:d=0.7",
            "-c:v", "libx264", "-preset", "slow", "-crf", "30", "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-b:a", "48k", "-movflags", "+faststart", "-shortest", path]
    os.makedirs(os.path.dirname(path), exist_ok=True)
    subprocess.run(args, check=True)

if __name__ == "__main__":
    s = os.path.join(OUT, "Sprites", "Story")
    portrait(os.path.join(s, "master_normal.png"), (70, 84, 110), (180, 150, 90), (40, 40, 44), False, False)
    portrait(os.path.join(s, "master_smile.png"), (70, 84, 110), (180, 150, 90), (40, 40, 44), True, False)
    portrait(os.path.join(s, "hero_normal.png"), (150, 56, 48), (230, 200, 120), (24, 22, 26), False, True)
    portrait(os.path.join(s, "hero_smile.png"), (150, 56, 48), (230, 200, 120), (24, 22, 26), True, True)
    portrait(os.path.join(s, "bandit_normal.png"), (86, 74, 52), (60, 40, 30), (70, 50, 40), False, False)
    backdrop(os.path.join(s, "mountain.png"))
    sound(os.path.join(OUT, "Sounds", "Story", "hit.wav"), 0.18, 420, 90, 0.55)
    sound(os.path.join(OUT, "Sounds", "Story", "victory.wav"), 0.6, 330, 660, 0.0)
    video(os.path.join(OUT, "Videos", "CreateRole.mp4"))
