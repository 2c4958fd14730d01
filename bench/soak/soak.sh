#!/usr/bin/env bash
# Soak: every level headless for a stretch of game time under a random pointer script (presses, drags and
# flicks inside and outside the window). Prints per level: exit code, error lines, exceptions, and the
# resident memory sampled at the start and end of the run. Usage: bench/soak/soak.sh [minutes] [levels...]
set -u
cd "$(dirname "$0")/../.."
minutes=${1:-30}; shift || true
levels=${*:-Level1 Level2 Level3 Loop1 Loop2 Loop3}
frames=$((minutes * 60 * 60))
dotnet build -c Release src/Desktop >/dev/null || exit 1
exe=src/Desktop/bin/Release/net10.0/TrapDummy.Desktop
work=$(mktemp -d)
printf '%-10s %5s %7s %10s %6s %12s %12s %8s\n' level exit errors exceptions scenes rss_start_MB rss_end_MB seconds
for level in $levels; do
  script="$work/$level.input"
  # 1280x720 window; a quarter of the presses land outside it.
  # The level waits behind its start button in the middle of the window; press it first.
  awk -v seed="$RANDOM" -v secs=$((minutes * 60)) 'BEGIN { srand(seed); printf "0.5 down 640 360\n0.6 up 640 360\n"; t = 1.0;
    while (t < secs) {
      x = rand() * 1600 - 160; y = rand() * 900 - 90;
      printf "%.3f down %.1f %.1f\n", t, x, y;
      n = int(rand() * 12);
      for (i = 0; i < n; i++) { t += 0.016 + rand() * 0.05; x += (rand() - 0.5) * 300; y += (rand() - 0.5) * 300; printf "%.3f move %.1f %.1f\n", t, x, y; }
      t += 0.01 + rand() * 0.2; printf "%.3f up %.1f %.1f\n", t, x, y;
      t += 0.2 + rand() * 2.5;
    } }' > "$script"
  data="$work/data-$level"
  "$exe" --headless --seed 7 --scene "$level" --data-dir "$data" --input "$script" --frames "$frames" > "$work/$level.log" 2>&1 &
  pid=$!
  started=$(date +%s)
  sleep 2; rss0=$(awk '/VmRSS/ {print int($2/1024)}' /proc/$pid/status 2>/dev/null || echo 0); rss1=$rss0
  while kill -0 $pid 2>/dev/null; do
    r=$(awk '/VmRSS/ {print int($2/1024)}' /proc/$pid/status 2>/dev/null) && [ -n "$r" ] && rss1=$r
    sleep 1
  done
  wait $pid; code=$?
  errors=$(grep -c 'error:' "$work/$level.log")
  exceptions=$(grep -c 'Exception' "$work/$level.log")
  scenes=$(grep -c 'loaded in' "$work/$level.log")
  printf '%-10s %5s %7s %10s %6s %12s %12s %8s\n' "$level" "$code" "$errors" "$exceptions" "$scenes" "$rss0" "$rss1" $(( $(date +%s) - started ))
  [ "$errors" -gt 0 ] && grep 'error:' "$work/$level.log" | head -3
done
echo "logs in $work"
