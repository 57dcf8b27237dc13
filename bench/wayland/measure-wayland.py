#!/usr/bin/env python3
# CPU time per presented frame of the aquarium in an X11 window (Xvfb) and as the Wayland
# background (sway, headless), in turns, at 1280x720 and the default 60 fps: the drawing process
# only (the compositor and the X server excluded, the compositor's own figure printed beside),
# split by thread (the main thread, llvmpipe's). SUBJECTS picks the rounds: x11, wayland, and
# wayland-egl-50 / wayland-shm-50 (the resolution setting 50%, through EGL's stretch or composed on
# the CPU and shown through wl_shm). Run as root (sway runs as BENCH_USER, as the tests do); see
# bench/README.md for the command.
import os, subprocess, time, sys, shutil, glob, struct, signal
CORES = os.environ.get("CORES", "8-11"); SERVER = os.environ.get("SERVER_CORES", CORES); THREADS = os.environ.get("THREADS", "4")
USER = os.environ.get("BENCH_USER", "bettascape-test")
WARM, WINDOW, ROUNDS = 8, int(os.environ.get("WINDOW", "15")), int(os.environ.get("ROUNDS", "3"))
SUBJECTS = os.environ.get("SUBJECTS", "x11,wayland").split(",")
APP = os.environ["APP"]; LIB = os.environ["SWAPCOUNT"]; WORK = os.environ.get("WORK", "/tmp/bettascape-wlbench")
HZ = os.sysconf("SC_CLK_TCK")
def cpu(pid):
    f = open(f"/proc/{pid}/stat").read(); f = f[f.rindex(")")+2:].split()
    return (int(f[11]) + int(f[12])) / HZ
def children(pid):
    out = []
    for d in os.listdir("/proc"):
        if d.isdigit():
            try:
                f = open(f"/proc/{d}/stat").read(); ppid = int(f[f.rindex(")")+2:].split()[1])
                if ppid == pid: out.append(int(d))
            except Exception: pass
    return out
def tree(pid):
    res = [pid]; q = [pid]
    while q:
        for c in children(q.pop()): res.append(c); q.append(c)
    return res
def cmd(pid):
    try: return open(f"/proc/{pid}/cmdline").read().replace("\0", " ")
    except Exception: return ""
def frames(path):
    try:
        with open(path, "rb") as f: return struct.unpack("<Q", f.read(8))[0]
    except Exception: return 0
def threads(pid):
    out = {}
    for t in os.listdir(f"/proc/{pid}/task"):
        try:
            f = open(f"/proc/{pid}/task/{t}/stat").read(); name = f[f.index("(")+1:f.rindex(")")]
            g = f[f.rindex(")")+2:].split()
            key = "main" if t == str(pid) else ("llvmpipe" if name.startswith("llvmpipe") else name)
            out[key] = out.get(key, 0) + (int(g[11]) + int(g[12])) / HZ
        except Exception: pass
    return out
BREAK = {}
COMPOSITOR = {}
def measure(drawing_pid, count_file, server_pid=None):
    time.sleep(WARM)
    server = lambda: sum(cpu(p) for p in tree(server_pid)) if server_pid else 0
    c0, f0, t0, th0, s0 = cpu(drawing_pid), frames(count_file), time.time(), threads(drawing_pid), server()
    if os.environ.get("PERF"):
        subprocess.run(["perf", "record", "-q", "-o", os.environ["PERF"] + f".{drawing_pid}.data", "-p", str(drawing_pid), "--", "sleep", str(WINDOW)], stderr=subprocess.DEVNULL, stdout=subprocess.DEVNULL)
    else:
        time.sleep(WINDOW)
    c1, f1, t1, th1, s1 = cpu(drawing_pid), frames(count_file), time.time(), threads(drawing_pid), server()
    n = max(f1 - f0, 1)
    COMPOSITOR[drawing_pid] = 1000 * (s1 - s0) / n
    BREAK[drawing_pid] = {k: round(1000 * (v - th0.get(k, 0)) / n, 2) for k, v in th1.items() if v - th0.get(k, 0) > 0}
    print("  per-frame ms by thread:", BREAK[drawing_pid], flush=True)
    return (c1 - c0), (f1 - f0), (t1 - t0)
def x11_round(i):
    d = f"{WORK}/x{i}"; shutil.rmtree(d, ignore_errors=True); os.makedirs(d)
    disp = f":{170+i}"
    xs = subprocess.Popen(["taskset", "-c", SERVER, "Xvfb", disp, "-screen", "0", "1280x720x24", "-nolisten", "tcp"], stderr=subprocess.DEVNULL)
    time.sleep(2)
    env = dict(os.environ, DISPLAY=disp, LP_NUM_THREADS=THREADS, LD_PRELOAD=LIB, BENCH_FRAMES_FILE=f"{d}/frames", HOME=d, XDG_CONFIG_HOME=d)
    env.pop("WAYLAND_DISPLAY", None)
    app = subprocess.Popen(["taskset", "-c", CORES, APP, "--size", "1280x720", "--sensor", "none", "--prefs", f"{d}/prefs.json"], env=env, stderr=subprocess.DEVNULL, stdout=subprocess.DEVNULL)
    try: return measure(app.pid, f"{d}/frames")
    finally:
        app.terminate(); app.wait(10); xs.terminate(); xs.wait(10)
def wayland_round(i, scale=None, cpu_present=True):
    d = f"{WORK}/w{i}"; shutil.rmtree(d, ignore_errors=True); os.makedirs(d + "/home")
    open(d + "/sway.conf", "w").write("default_border none\n")
    subprocess.run(["chown", "-R", USER, d]); os.chmod(d, 0o700)
    base = ["runuser", "-u", USER, "--", "env", "-i", f"HOME={d}/home", f"XDG_RUNTIME_DIR={d}", "PATH=/usr/bin:/bin", "LANG=C.UTF-8"]
    sway = subprocess.Popen(["taskset", "-c", SERVER] + base + ["WLR_BACKENDS=headless", "WLR_RENDERER=pixman", "WLR_LIBINPUT_NO_DEVICES=1", "sway", "-c", d + "/sway.conf"], stderr=subprocess.DEVNULL, stdout=subprocess.DEVNULL)
    time.sleep(2.5)
    app_env = ["WAYLAND_DISPLAY=wayland-1", "DOTNET_ROOT=/usr/share/dotnet"]
    if scale: subprocess.run(base + app_env + [APP, "prefs", "set", "host.ResolutionScale", scale], stderr=subprocess.DEVNULL, stdout=subprocess.DEVNULL)
    if not cpu_present: app_env.append("BETTASCAPE_CPU_PRESENT=off")
    app = subprocess.Popen(["taskset", "-c", CORES] + base + app_env + [f"LP_NUM_THREADS={THREADS}", f"LD_PRELOAD={LIB}", f"BENCH_FRAMES_FILE={d}/frames", APP, "--wallpaper", "--sensor", "none"], stderr=subprocess.DEVNULL, stdout=subprocess.DEVNULL)
    time.sleep(4)
    # the drawing child: the process with BETTASCAPE in its environment below the supervisor
    drawing = [p for p in tree(app.pid) if "--wallpaper" in cmd(p) and p != app.pid]
    drawing = [p for p in drawing if not any(q in drawing for q in children(p))] or drawing
    pid = drawing[-1]
    try: return measure(pid, f"{d}/frames", sway.pid)
    finally:
        log = f"{d}/home/.local/state/bettascape/bettascape.log"
        for p in reversed(tree(app.pid)):
            try: os.kill(p, signal.SIGTERM)
            except Exception: pass
        time.sleep(1)
        for p in reversed(tree(sway.pid)):
            try: os.kill(p, signal.SIGTERM)
            except Exception: pass
        sway.wait(10)
        try: print("  " + [l for l in open(log).read().splitlines() if "Frames: " in l][-1].split("INFO")[-1].strip(), flush=True)
        except Exception: pass
ROUND = {"x11": x11_round, "wayland": wayland_round,
         "wayland-egl-50": lambda i: wayland_round(i, "50", cpu_present=False),
         "wayland-shm-50": lambda i: wayland_round(i, "50", cpu_present=True)}
print(f"cores {CORES}, server cores {SERVER}, LP_NUM_THREADS={THREADS}, window {WINDOW}s after {WARM}s, load {os.getloadavg()}")
rows = {name: [] for name in SUBJECTS}
comp = {name: [] for name in SUBJECTS}
for i in range(ROUNDS):
    for name in SUBJECTS:
        c, f, t = ROUND[name](i)
        rows[name].append((c, f, t))
        comp[name].append(COMPOSITOR.popitem()[1] if COMPOSITOR else 0)
        print(f"{name} round {i}: cpu {c:.2f}s frames {f} in {t:.1f}s -> {1000*c/max(f,1):.2f} ms cpu/frame, {f/t:.1f} fps, compositor {comp[name][-1]:.2f} ms/frame, load {os.getloadavg()[0]:.0f}", flush=True)
import statistics
for name, r in rows.items():
    per = sorted(1000*c/max(f,1) for c, f, t in r)
    fps = sorted(f/t for c, f, t in r)
    cs = sorted(comp[name])
    print(f"{name}: median {statistics.median(per):.2f} ms cpu/frame (min {per[0]:.2f}, max {per[-1]:.2f}), {statistics.median(fps):.1f} fps (min {fps[0]:.1f}), compositor {statistics.median(cs):.2f} ms/frame (min {cs[0]:.2f}, max {cs[-1]:.2f})")
