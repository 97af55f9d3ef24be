#!/usr/bin/env bash
# The published player: its install folder's size and its cold start to the game through a
# loopback Varnish edge (a fresh data folder each round: version check, catalogue, every bundle),
# beside the developers' client (run with dotnet) doing the same against the same edge.
# Prints the figures and ROW lines for bench/run's table (see bench/Report/Row.cs).
#   bench/player-start.sh [--rounds N] [--publish-property NAME=VALUE]...
# --publish-property publishes the player with other compilation settings (PublishReadyToRun,
# PublishReadyToRunComposite, TieredPGO, TieredCompilation, ...), to compare them by their figures.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=3
properties=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds="$2"; shift 2 ;;
    --publish-property) properties+=("-p:$2"); shift 2 ;;
    *) echo "unknown option '$1'; see the head of $0" >&2; exit 2 ;;
  esac
done
command -v varnishd >/dev/null && command -v nginx >/dev/null || {
  echo "player-start: needs varnish and nginx (Debian packages; .ci/run installs them as root)" >&2; exit 1; }

work=$(mktemp -d)
# Varnish compiles the edge configuration as its own user, which must reach it.
chmod 755 "$work"
port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
origin=$(port); edge=$(port)
trap 'bash tools/Cdn/cdn.sh stop "$work/release" >&2 || true; rm -rf "$work"' EXIT
dotnet publish src/Player -c Release -o "$work/player" -nologo -v q "-p:ContentHosts=http://127.0.0.1:$edge" "${properties[@]}" >&2
dotnet run --project tools/ContentBuild -c Release -- publish --out "$work/release" --origin-port "$origin" --edge-ports "$edge" >&2
dotnet build src/Client -c Release -nologo -v q >&2
bash tools/Cdn/cdn.sh start "$work/release" >&2

bytes=$(du -sb "$work/player" | cut -f1)
files=$(find "$work/player" -type f | wc -l)
echo "install folder: $bytes bytes in $files files" >&2

# Seconds from start to exit once GameScene has started, on a fresh data folder.
start() {
  rm -rf "$work/data"
  local t0 t1
  t0=$(date +%s.%N)
  "$@" --headless --until-scene GameScene --seconds 120 --data-dir "$work/data" >/dev/null 2>&1
  t1=$(date +%s.%N)
  python3 -c "print($t1 - $t0)"
}
row() { printf 'ROW\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\n' "$@"; }
row "published player: install folder size" "player-start" "$(python3 -c "print($bytes / 1048576)")" NaN "MiB" NaN "" "-" "<=" NaN
# The first round of each warms the page cache and the edge; it is not reported.
for round in $(seq 0 "$rounds"); do
  p=$(start env -i HOME="$HOME" "$work/player/Kelvora.Player")
  c=$(start dotnet src/Client/bin/Release/net10.0/Kelvora.Client.dll --content-service "http://127.0.0.1:$edge")
  echo "round $round: published player $p s, client with dotnet $c s" >&2
  [ "$round" = 0 ] && continue
  r=$(python3 -c "print($p / $c)")
  row "published player: cold start to the game through a loopback edge vs the client with dotnet" "player-start" "$p" "$c" "s" "$r" "x the time" "-" "<=" NaN
done
