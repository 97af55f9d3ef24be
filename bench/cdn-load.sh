#!/usr/bin/env bash
# Load on the CDN tier: 1,000 concurrent connections (wrk) fetching the sample's largest bundle
# from one Varnish edge, from the nginx origin alone and from the content service, on loopback.
# Prints the figures and ROW lines for bench/run's table (tab-separated, see bench/Report/Row.cs):
# the p99 latency through the edge beside nginx alone and the content service, the errors (goal 0) and
# the origin's share of the bundle requests made through the edge (goal at most 1 %).
#   bench/cdn-load.sh [--seconds S] [--connections N]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=10
connections=1000
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="$2"; shift 2 ;;
    --connections) connections="$2"; shift 2 ;;
    *) echo "unknown option '$1'; see the head of $0" >&2; exit 2 ;;
  esac
done
command -v wrk >/dev/null && command -v varnishd >/dev/null && command -v nginx >/dev/null || {
  echo "cdn-load: needs wrk, varnish and nginx (Debian packages; .ci/run installs them as root)" >&2; exit 1; }

work=$(mktemp -d)
# Varnish compiles the edge configuration as its own user, which must reach it.
chmod 755 "$work"
release="$work/release"
port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
origin=$(port); edge=$(port); service=$(port)
dotnet run --project tools/ContentBuild -c Release -- publish --out "$release" --origin-port "$origin" --edge-ports "$edge" >&2
dotnet build tools/ContentServer -c Release -v q -nologo >&2
ulimit -n 65536 2>/dev/null || true
service_pid=
cleanup() {
  bash tools/Cdn/cdn.sh stop "$release" >&2 || true
  [ -n "$service_pid" ] && kill "$service_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
bash tools/Cdn/cdn.sh start "$release" >&2
dotnet tools/ContentServer/bin/Release/net10.0/Kelvora.ContentServer.dll --root artifacts/content/server --port "$service" >/dev/null 2>&1 &
service_pid=$!
for _ in $(seq 1 100); do (exec 3<>"/dev/tcp/127.0.0.1/$service") 2>/dev/null && break; sleep 0.1; done

bundle=$(ls -S "$release/site/update/bundles" | head -n 1)
size=$(stat -c %s "$release/site/update/bundles/$bundle")
path="/update/bundles/$bundle"
threads=$(( $(nproc) < 8 ? $(nproc) : 8 ))

# One wrk run: "requests/s p99_ms errors requests".
load() {
  local out
  out=$(wrk -t"$threads" -c"$connections" -d"${seconds}s" --latency "$1")
  echo "$out" >&2
  local rps p99 errors requests non2xx
  rps=$(echo "$out" | awk '/Requests\/sec/ {print $2}')
  p99=$(echo "$out" | awk '$1 == "99%" {v=$2; if (v ~ /us$/) {sub(/us/,"",v); v/=1000} else if (v ~ /ms$/) {sub(/ms/,"",v)} else if (v ~ /s$/) {sub(/s/,"",v); v*=1000}; print v}')
  errors=$(echo "$out" | awk '/Socket errors/ {gsub(",",""); print $4+$6+$8+$10}')
  non2xx=$(echo "$out" | awk '/Non-2xx/ {print $NF}')
  requests=$(echo "$out" | awk '/requests in/ {print $1}')
  echo "$rps $p99 $(( ${errors:-0} + ${non2xx:-0} )) $requests"
}

access="$release/run/origin/access.log"
echo "== warm-up through the edge" >&2
wrk -t2 -c10 -d2s "http://127.0.0.1:$edge$path" >/dev/null
before=$(grep -c "$path" "$access" || true)
echo "== through one edge ($connections connections, ${seconds} s, $bundle, $size bytes)" >&2
read -r e_rps e_p99 e_err e_req <<<"$(load "http://127.0.0.1:$edge$path")"
after=$(grep -c "$path" "$access" || true)
origin_share=$(python3 -c "print(100.0 * ($after - $before) / max(1, $e_req))")
echo "== nginx alone" >&2
read -r n_rps n_p99 n_err n_req <<<"$(load "http://127.0.0.1:$origin$path")"
echo "== content service" >&2
read -r s_rps s_p99 s_err s_req <<<"$(load "http://127.0.0.1:$service$path")"

printf 'target\trequests/s\tp99 ms\terrors\trequests\n' >&2
printf 'edge (varnish)\t%s\t%s\t%s\t%s\n' "$e_rps" "$e_p99" "$e_err" "$e_req" >&2
printf 'nginx alone\t%s\t%s\t%s\t%s\n' "$n_rps" "$n_p99" "$n_err" "$n_req" >&2
printf 'content service\t%s\t%s\t%s\t%s\n' "$s_rps" "$s_p99" "$s_err" "$s_req" >&2
echo "origin requests during the edge run: $((after - before)) of $e_req ($origin_share %)" >&2

row() { printf 'ROW\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\n' "$@"; }
ratio() { python3 -c "print($1 / $2 if $2 else float('nan'))"; }
r=$(ratio "$e_p99" "$n_p99")
row "load: p99 through one edge vs nginx alone ($connections conns)" "edge vs nginx" "$e_p99" "$n_p99" "ms" "$r" "x the time" "-" "<=" NaN
r=$(ratio "$e_p99" "$s_p99")
row "load: p99 through one edge vs the content service" "edge vs service" "$e_p99" "$s_p99" "ms" "$r" "x the time" "-" "<=" NaN
row "load: errors through one edge ($connections conns)" "edge errors" "$e_err" NaN "errors" NaN "" "0" "<=" 0
row "load: errors from nginx alone" "nginx errors" "$n_err" NaN "errors" NaN "" "0" "<=" 0
row "load: errors from the content service" "service errors" "$s_err" NaN "errors" NaN "" "-" "<=" NaN
row "load: origin share of bundle requests through the edge" "origin share" "$origin_share" NaN "%" NaN "" "<= 1 %" "<=" 1
