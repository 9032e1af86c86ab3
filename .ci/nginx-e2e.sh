#!/usr/bin/env bash
# End-to-end patch against nginx: a web server nobody here wrote serves the built sample content on
# 127.0.0.1, and a fresh device runs the streaming copy and the full patch against it, then a second
# start that must find everything current. Installs nginx from Debian's packages when it is missing.
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
nginx_pid=""
cleanup() {
  if [[ -n "$nginx_pid" ]] && kill -0 "$nginx_pid" 2>/dev/null; then kill "$nginx_pid"; wait "$nginx_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

if ! command -v nginx >/dev/null 2>&1 && [[ ! -x /usr/sbin/nginx ]]; then
  if [[ $(id -u) -eq 0 ]]; then SUDO=""; else SUDO="sudo"; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq nginx-light >/dev/null 2>&1 \
    || DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq nginx >/dev/null
fi
NGINX="$(command -v nginx || echo /usr/sbin/nginx)"

# Build the sample content the way a content team would publish it.
content="$work/content"
# The sample's layouts name host components; the tool loads their assembly with --types.
dotnet build "$repo/src/Host" -c Release -o "$work/host" >/dev/null
dotnet run --project "$repo/tools/ContentTool" -c Release -- build "$repo/samples/content" "$content" --platform PC --types "$work/host/Host.dll"
printf 'login=127.0.0.1:7000\n# served by nginx for the end-to-end patch\n' > "$content/setup.txt"

# A free port on loopback.
if command -v python3 >/dev/null 2>&1; then
  port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')"
else
  port=$((20000 + RANDOM % 30000))
fi

mkdir -p "$work/nginx/logs" "$work/nginx/tmp"
cat > "$work/nginx/nginx.conf" <<CONF
daemon off;
master_process off;
worker_processes 1;
pid $work/nginx/nginx.pid;
error_log $work/nginx/logs/error.log warn;
events { worker_connections 256; }
http {
  access_log $work/nginx/logs/access.log;
  client_body_temp_path $work/nginx/tmp/body;
  proxy_temp_path $work/nginx/tmp/proxy;
  fastcgi_temp_path $work/nginx/tmp/fastcgi;
  uwsgi_temp_path $work/nginx/tmp/uwsgi;
  scgi_temp_path $work/nginx/tmp/scgi;
  default_type application/octet-stream;
  sendfile on;
  server {
    listen 127.0.0.1:$port;
    root $content;
    autoindex off;
    location / { try_files \$uri =404; }
  }
}
CONF

"$NGINX" -p "$work/nginx" -c "$work/nginx/nginx.conf" &
nginx_pid=$!
for _ in $(seq 1 50); do
  if curl -sf -o /dev/null "http://127.0.0.1:$port/PC/version"; then break; fi
  sleep 0.1
done
curl -sf -o /dev/null "http://127.0.0.1:$port/PC/version" || { echo "nginx did not come up"; cat "$work/nginx/logs/error.log"; exit 1; }

PATCH_E2E_URL="http://127.0.0.1:$port/" PATCH_E2E_CONTENT_DIR="$content" \
  dotnet test "$repo/tests/Game.Tests" --filter "Category=NginxE2E" --logger "console;verbosity=normal"

requests="$(wc -l < "$work/nginx/logs/access.log")"
echo "nginx answered $requests requests of the end-to-end patch"
[[ "$requests" -gt 10 ]]
