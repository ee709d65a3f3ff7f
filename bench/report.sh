#!/usr/bin/env bash
# Runs every benchmark and measured run and writes bench/README.md.
# Needs xvfb-run for the windowed parts (frame times, start-up, windowed peak memory).
set -euo pipefail
cd "$(dirname "$0")/.."

frames="${FRAMES:-300}"
out=bench/README.md
art=bench/BenchmarkDotNet.Artifacts
dll=bench/bin/Release/net10.0/HitchHaul.Bench.dll
xvfb=(xvfb-run -a -s "-screen 0 1920x1080x24")

dotnet build bench -c Release -nologo -v quiet >/dev/null
rm -rf "$art"
# Under Xvfb too: the level frame benchmark opens a window.
"${xvfb[@]}" dotnet "$dll" --filter '*' --job short --artifacts "$art" --exporters github >/dev/null

render=$("${xvfb[@]}" dotnet "$dll" render "$frames" --markdown | grep '^|')
scenes=$("${xvfb[@]}" dotnet "$dll" frames "$frames" | grep '^|')
sim=$(dotnet "$dll" sim 4 | grep -E '^(\||$)')
runs=$("${xvfb[@]}" dotnet "$dll" runs 9 | grep '^|')
dynamics=$(dotnet "$dll" dynamics)
feeds=$(dotnet "$dll" feeds | grep '^|')

table() { # the BenchmarkDotNet markdown table of one class, without its environment preamble, and each row against its target
  local md="$art/results/HitchHaul.Bench.$1-report-github.md"
  sed -n '/^|/,$p' "$md"
  printf '\nAgainst the targets:\n\n'
  dotnet "$dll" verdicts "$md" "$1"
}

cpu=$(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | sed 's/^ *//')
gl=$("${xvfb[@]}" glxinfo -B 2>/dev/null | grep -m1 'OpenGL renderer' | cut -d: -f2 | sed 's/^ *//' || true)

cat >"$out" <<MD
# Benchmarks

Regenerate with \`bash bench/report.sh\` (about forty minutes). Figures below are from one run on
$(nproc) cores of ${cpu:-an unnamed CPU}, $(dotnet --version) SDK, windowed parts under Xvfb
(${gl:-software OpenGL}): software rendering, so frame times stand for the CPU side of drawing,
not for a GPU. Each figure is set against its target; "missed" marks one that is not met.

## Frame time of the game's scenes

Menu, city level 1, off-road level 1 and off-road level 15 (the longest route) loaded through the
scene catalog with the game's systems, the renderer and the windowed host; 1280x720; levels
driven by the autopilot, each frame advancing the game by 1/60 s whatever the wall clock says (so
a drive takes the same frames under any load). Within one run of a scene the variants take turns
in slots of 12 frames (the first 3 after a switch not counted), so each meets the same load on the
same stretch of road: quality 0, 2 and 4, and in a level each of them with the map shown and with
it hidden (the anchor for the map's cost). One turn of every variant is a round. Measured: the
menu after 240 frames of warm-up (past the pop-up check and the banner's first showing), $frames
frames a variant; a level from 60 frames after the autopilot takes the route to the end of the
drive or $frames frames a variant, whichever comes first; a level whose drive holds fewer than 20
rounds is played again, a fresh game each time, up to three runs, and the runs pooled. Level 15 runs twice: with the terrain
tile switch, as played, and with it turned off so every tile is drawn. Frame time is from one
frame's start to the next, presenting included. Allocations are the main thread's bytes over the
counted frames. Targets: median ≤ 16.7 ms and p99 ≤ 33.3 ms (60 fps, no frame under 30 fps), no
allocation, and in a level the map shown costing at most 1.15x the same frame with it hidden.

The map's figure is the median over rounds of the shown slot's median against the hidden slot's
median of the same round, so a burst of load from other work on the machine moves one round's
ratio and not the whole figure; the column after it is the same ratio from the medians of all
shown and all hidden frames pooled, for comparison. The last column is how often the map's camera
drew a new picture while the map was shown (it draws one when the truck has used 70 % of the
picture's spare room, when the zoom changes, and every 2 s of real time for the traffic: at
60 fps that is under one picture per 100 frames; at the bench's slower frames the 2 s come round
in fewer frames).

$scenes

$(cat bench/before-after.md 2>/dev/null || true)

$(cat bench/world-look.md 2>/dev/null || true)

## Renderer against raw Raylib, and what a switched-off feature costs

The lit demo scene (fog off) drawn by the renderer at three quality levels, against two anchors
drawing the same meshes with plain Raylib-cs calls and no scene graph, culling or bookkeeping:
the like-for-like one does the renderer's work for that level with the renderer's own shader
variant (the same sources and #defines, the same light, fog and shadow uniforms, the shadow map
pass where the level has shadows, the world at the level's resolution into a texture, the sky
behind it, the route line, and the copy to the window through the edge-smoothing filter where the
level has it), so the ratio against it is the renderer's own overhead (target: at most 1.10x); the
stock-material one draws the meshes with Raylib's default material straight to the window (no
sky, shadows, fog, scaling or filter), for scale. The last two columns are the same scene with
every switched-off feature left in the shaders and turned off by uniforms (one shader for all, as
the renderer had it: the shadow filter at quality 0, edge smoothing at 0 and 2, fog everywhere);
the renderer builds a shader variant per feature set, so a switched-off feature is not in the
shader at all (target: compiled out at most 1.02x of left in, a switched-off feature costing at
most 2 %). The runs take turns in twenty rounds in one window, a level's three runs (the renderer,
its like-for-like anchor, the features left in) back to back, the renderer and the features-left-in
run swapping the first and last places every round; each ratio is the median over the
rounds of one run's round median against the other's, so a burst of load moves one round's ratio
and not the whole figure. \`render N shots=DIR\` also saves one picture
of each level from the renderer and from its like-for-like anchor, to compare.

$render

## Headless simulation and allocations per steady frame

The first four levels of each mode and off-road level 15 played by the autopilot with no window,
1/60 s frames as fast as the machine allows, each level once in one process, under the game's
runtime settings (build/JitTiering.targets) and, as the game's headless host runs, without the
picture's work (view camera, map, ambient traffic) and with its drive rehearsal: a short drive of a
rig over a private little world on a background thread, started with the services, so the solver's,
the broad phase's and the wheels' code is compiled and optimised beside the first level's build
rather than in its first seconds (a window starts it once its first frame is up). "Physics alone" is the time of the physics steps of
the same run (the components' physics steps, the physics world, triggers and contact events): the
floor a frame cannot go below. Allocations are counted over the frames where the truck follows
the route. The last column is what the JIT compiled on the drive's thread while the level was
driven (methods, and the milliseconds it took): on the first level of the process, what the
rehearsal does not reach (the generic collections of the runtime's library over the game's own
structs and a few of the physics engine's, which precompiled code cannot hold). The second table is the frame loop's bookkeeping: components waiting for their first
step right after the level scene is built and at the end of the drive, and the components with a
per-frame, physics or late step.

$sim

## Start-up and peak memory of the game process

Start-up is the windowed host's own "first frame drawn after N ms" line (process start to the
first finished frame of the start-up scene), against a bare Raylib-cs window opened with the
same flags and timed the same way, the two started in turn, nine starts each, taking turns at
going first; the ratio is the median over the nine of each game start against the bare start
beside it (the ratio of the two medians is given with it). Both run with the game's runtime
settings (build/JitTiering.targets). Peak memory is the process's VmHWM,
read every 50 ms over a whole level played by the autopilot, against the bare window clearing
frames for 10 s; page faults and CPU seconds are the whole run's. The game's window hands the C
allocator's free memory back once a second (what the software driver frees each frame stays
resident otherwise). The last windowed row repeats the off-road run with the fixed 256 KiB malloc
mapping threshold the game used to set.

$runs

## Driving dynamics

Every truck of the roster alone and with its trailer (truck i with trailer i), measured headless on
the ProvingGround scene (\`--scene ProvingGround\`: an empty flat pad, slopes by tilting gravity)
through the drive input, as a player's controls would drive it. Regenerate this part alone with
\`dotnet run --project bench -c Release -- dynamics\` (about a quarter of a minute).
For reference, the physics step of these rigs on the model before slip-angle tyres, load-shared
brakes and roll control (the same dynamics runs at commit 15c1ccd, back to back with these on the
same machine under a load average of about 90) cost 31-75 µs mean and 49-129 µs p99. Each table gives its target and verdict; the last (the
physics step's cost on the pad) is context, its target (under 2 ms a step) is the physics step's
section below.

$dynamics

## Frame loop (BenchmarkDotNet, short job)

$(table EngineBenchmarks)

## Physics step (BenchmarkDotNet, short job)

Target: one 0.02 s step with a truck and trailer well under 2 ms, so a 60 Hz frame keeps room for
drawing.

$(table PhysicsBenchmarks)

## Whole autopilot level, headless (BenchmarkDotNet)

Level 1 of each mode from scene load to the level-complete panel; about 33 simulated seconds
each (see the headless table above for the exact lengths), so the target of at least 10 simulated
seconds per wall second means a mean under about 3.3 s.

$(table LevelBenchmarks)

## Driving frame of a level in a window (BenchmarkDotNet)

One frame while the autopilot drives level 1, at quality 0, 2 and 4. Target: under 16.7 ms.

$(table LevelFrameBenchmarks)

## Terrain tile switch (BenchmarkDotNet, short job)

Target: four corner tests per tile per frame and no allocation.

$(table TerrainSwitchBenchmarks)

## Preference store writes (BenchmarkDotNet, short job)

Targets: the per-frame write of an unchanged balance costs next to nothing and allocates nothing;
a real change (a purchase, a payout) is one durable commit, well under 5 ms.

$(table StoreBenchmarks)

## Hostile feeds against the main loop

The start-up scene with the game's services fetching one feed from a loopback server; the longest
real frame of the main loop from the scene load until the feed is refused or read. Target: under
100 ms (the nested feed held one frame for about 54 s when the document was built on the loop).

$feeds
MD
echo "wrote $out"
