#!/usr/bin/env bash
# Time to the window's first picture (the loading screen) and to its first game frame, against the start of a .NET
# hello world, measured the same way (from the launch to a wall-clock stamp the process prints), runs interleaved.
# Usage: bench/Startup/startup.sh [RUNS]   (needs a display: DISPLAY=:NN)
set -euo pipefail
runs=${1:-5}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/hello"
cat > "$work/hello/hello.csproj" <<'PROJ'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
    <ImplicitUsings>enable</ImplicitUsings>
  </PropertyGroup>
</Project>
PROJ
echo 'Console.WriteLine(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());' > "$work/hello/Program.cs"
dotnet build -c Release -o "$work/hello/out" "$work/hello/hello.csproj" >/dev/null
dotnet build -c Release "$root/src/Desktop" >/dev/null
game="$root/src/Desktop/bin/Release/net10.0/Orvel28.dll"
hello=() picture=() frame=()
for ((i = 0; i < runs; i++)); do
  t0=$(date +%s%3N)
  t1=$(dotnet "$work/hello/out/hello.dll")
  hello+=($((t1 - t0)))
  data="$work/data$i"
  t0=$(date +%s%3N)
  line=$(dotnet "$game" --screenshot "$work/shot.png" --frames 1 --data-dir "$data" --startup-report 2>&1 | grep 'startup: first picture')
  p=$(sed -E 's/.*unix ms ([0-9]+) and ([0-9]+).*/\1/' <<<"$line")
  f=$(sed -E 's/.*unix ms ([0-9]+) and ([0-9]+).*/\2/' <<<"$line")
  picture+=($((p - t0)))
  frame+=($((f - t0)))
done
stats() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {printf "%d / %d / %d", a[1], a[int((NR+1)/2)], a[NR]}'; }
ratio() { local h=("${hello[@]}"); local -n v=$1; for ((i = 0; i < runs; i++)); do awk -v a="${v[$i]}" -v b="${h[$i]}" 'BEGIN {printf "%.1f\n", a / b}'; done | sort -n | awk '{a[NR]=$1} END {printf "%s / %s / %s", a[1], a[int((NR+1)/2)], a[NR]}'; }
echo "hello world start (ms, min / median / max):  $(stats "${hello[@]}")"
echo "first picture (ms):                          $(stats "${picture[@]}")   ratio to hello: $(ratio picture)"
echo "first game frame (ms):                       $(stats "${frame[@]}")   ratio to hello: $(ratio frame)"
