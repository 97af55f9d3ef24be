#!/usr/bin/env bash
# Starts, stops or shows the CDN tier of a published release on loopback: the origin (nginx on the
# release's static tree) and its edge caches (Varnish), with the configurations the publish step
# wrote into the release folder. Run state (pid files, logs, cache work folders) goes to
# RELEASE/run/. Only the processes named by those pid files are ever stopped.
#
#   tools/Cdn/cdn.sh start RELEASE     start the origin and every edge
#   tools/Cdn/cdn.sh stop RELEASE      stop them
#   tools/Cdn/cdn.sh status RELEASE    say which are running
#   tools/Cdn/cdn.sh start-edge|stop-edge RELEASE N    start or stop edge N (1, 2, ...)
#   tools/Cdn/cdn.sh start-origin|stop-origin RELEASE
set -euo pipefail

usage() { sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }
[ $# -ge 2 ] || usage
command=$1
release=$(cd "$2" && pwd)
[ -f "$release/cdn.env" ] || { echo "cdn: '$release' is not a published release (no cdn.env)" >&2; exit 2; }
# shellcheck source=/dev/null
. "$release/cdn.env"   # ORIGIN_PORT, EDGE_PORTS
run="$release/run"
mkdir -p "$run"

nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)
varnishd_bin=$(command -v varnishd || echo /usr/sbin/varnishd)

running() { [ -f "$1" ] && kill -0 "$(cat "$1" 2>/dev/null)" 2>/dev/null; }

wait_port() {
  for _ in $(seq 1 100); do
    (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null && return 0
    sleep 0.1
  done
  echo "cdn: nothing answers on 127.0.0.1:$1" >&2
  return 1
}

start_origin() {
  local prefix="$run/origin" pid="$run/origin/nginx.pid"
  running "$pid" && { echo "origin already running (pid $(cat "$pid"))"; return; }
  [ -x "$nginx_bin" ] || { echo "cdn: nginx is not installed (Debian package 'nginx')" >&2; exit 1; }
  mkdir -p "$prefix/tmp"
  # The configuration runs nginx in the foreground; its pid file lands under the prefix.
  "$nginx_bin" -p "$prefix/" -e "$prefix/error.log" -c "$release/origin.nginx.conf" >>"$prefix/stdout.log" 2>&1 &
  wait_port "$ORIGIN_PORT"
  echo "origin: nginx on 127.0.0.1:$ORIGIN_PORT (pid $(cat "$pid"))"
}

edge_port() {
  local n=$1 ports
  read -r -a ports <<<"$EDGE_PORTS"
  [ "$n" -ge 1 ] && [ "$n" -le ${#ports[@]} ] || { echo "cdn: there is no edge $n (edges: 1 to ${#ports[@]})" >&2; exit 2; }
  echo "${ports[$((n - 1))]}"
}

start_edge() {
  local n=$1 port work pid
  port=$(edge_port "$n"); work="$run/edge$n"; pid="$run/edge$n.pid"
  running "$pid" && { echo "edge $n already running (pid $(cat "$pid"))"; return; }
  [ -x "$varnishd_bin" ] || { echo "cdn: varnishd is not installed (Debian package 'varnish')" >&2; exit 1; }
  mkdir -p "$work"
  # Varnish's workers run as its own user, which must reach the work folder.
  if [ "$(id -u)" = 0 ] && id varnish >/dev/null 2>&1; then chown varnish "$work" 2>/dev/null || true; fi
  "$varnishd_bin" -a "127.0.0.1:$port" -f "$release/edge.vcl" -n "$work" -s malloc,256m -P "$pid" \
    -p thread_pool_min=50 -p thread_pool_max=2000 -p listen_depth=4096 -T none >>"$run/edge$n.log" 2>&1
  wait_port "$port"
  echo "edge $n: varnish on 127.0.0.1:$port (pid $(cat "$pid"))"
}

stop_pid() {
  local name=$1 pid=$2
  if running "$pid"; then
    kill "$(cat "$pid")"
    for _ in $(seq 1 50); do running "$pid" || break; sleep 0.1; done
    echo "$name stopped"
  else
    echo "$name not running"
  fi
  rm -f "$pid"
}

edges() { local ports; read -r -a ports <<<"$EDGE_PORTS"; seq 1 ${#ports[@]}; }

case $command in
  start) start_origin; for n in $(edges); do start_edge "$n"; done ;;
  stop) for n in $(edges); do stop_pid "edge $n" "$run/edge$n.pid"; done; stop_pid origin "$run/origin/nginx.pid" ;;
  status)
    running "$run/origin/nginx.pid" && echo "origin running on 127.0.0.1:$ORIGIN_PORT" || echo "origin stopped"
    for n in $(edges); do running "$run/edge$n.pid" && echo "edge $n running on 127.0.0.1:$(edge_port "$n")" || echo "edge $n stopped"; done ;;
  start-origin) start_origin ;;
  stop-origin) stop_pid origin "$run/origin/nginx.pid" ;;
  start-edge) [ $# -eq 3 ] || usage; start_edge "$3" ;;
  stop-edge) [ $# -eq 3 ] || usage; stop_pid "edge $3" "$run/edge$3.pid" ;;
  *) usage ;;
esac
