# Installs missing Debian packages when running as root on Debian; otherwise prints the apt line.
# Usage: ensure_packages PKG...
ensure_packages() {
  local missing=()
  local p
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing ${missing[*]} ..." >&2
    if ! DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null 2>&1; then
      apt-get update -q >/dev/null 2>&1 || true
      DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null || {
        echo "could not install ${missing[*]}" >&2; return 1; }
    fi
  else
    echo "missing packages; install them with: sudo apt-get install ${missing[*]}" >&2
  fi
}

# Redis of this run for the match-making store tests: its own server on a free loopback port, so it
# neither takes over nor stops a Redis that someone else runs. Sets REDIS_PID and VANDRA_REDIS;
# returns 1 (with the reason on stderr) when it cannot start one.
# Usage: start_redis WORKDIR
start_redis() {
  local dir="$1" port try
  REDIS_PID=""
  command -v redis-server >/dev/null 2>&1 || { echo "redis-server is not installed" >&2; return 1; }
  for try in 1 2 3 4 5; do
    port=$(( 20000 + (RANDOM % 20000) ))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && continue # taken
    redis-server --port "$port" --bind 127.0.0.1 --save "" --appendonly no --dir "$dir" \
      --daemonize no --logfile "$dir/redis-$port.log" >/dev/null 2>&1 &
    REDIS_PID=$!
    for _ in $(seq 1 50); do
      kill -0 "$REDIS_PID" 2>/dev/null || break # it exited: the port went to someone else first
      if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
        export VANDRA_REDIS="127.0.0.1:$port"
        return 0
      fi
      sleep 0.1
    done
    stop_redis
  done
  echo "redis-server did not start (see $dir/redis-*.log)" >&2
  return 1
}

# Stops the server start_redis started, and only that one.
stop_redis() {
  [ -n "${REDIS_PID:-}" ] || return 0
  kill "$REDIS_PID" 2>/dev/null && wait "$REDIS_PID" 2>/dev/null
  REDIS_PID=""
  return 0
}
