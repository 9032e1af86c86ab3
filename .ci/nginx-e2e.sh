#!/usr/bin/env bash
# End-to-end patch against nginx: a web server nobody here wrote serves the built and signed sample
# content on 127.0.0.1 with the configuration docs/deploy.md gives, and a fresh device (holding half of a
# bundle from an interrupted start) runs the streaming copy and the full patch against it, taking only
# signed content and resuming the half bundle with a range request, then a second start that must find
# everything current. Installs nginx from Debian's packages when it is missing.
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

# Sign it, as docs/deploy.md tells a team to: a key pair, then a statement beside every list and the setup text.
dotnet run --project "$repo/tools/ContentTool" -c Release -- keygen "$work/keys/content.key"
dotnet run --project "$repo/tools/ContentTool" -c Release -- sign "$content" --key "$work/keys/content.key"
public_key="$(cat "$work/keys/content.key.pub")"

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
  # The content server of docs/deploy.md: bytes as they are, validators, single ranges.
  default_type application/octet-stream;
  sendfile on;
  gzip off;
  etag on;
  max_ranges 1;
  server {
    listen 127.0.0.1:$port;
    root $content;
    autoindex off;
    add_header Cache-Control "no-cache, no-transform" always;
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

PATCH_E2E_URL="http://127.0.0.1:$port/" PATCH_E2E_CONTENT_DIR="$content" PATCH_E2E_PUBLIC_KEY="$public_key" \
  dotnet test "$repo/tests/Game.Tests" --filter "Category=NginxE2E" --logger "console;verbosity=normal"

log="$work/nginx/logs/access.log"
requests="$(wc -l < "$log")"
echo "nginx answered $requests requests of the end-to-end patch"
[[ "$requests" -gt 10 ]]
# The signed statements were fetched beside the lists, and the half bundle was resumed with a 206 answer.
statements="$(grep -c '\.statement HTTP/1\.1" 200 ' "$log" || true)"
resumed="$(grep -c '\.ab HTTP/1\.1" 206 ' "$log" || true)"
echo "nginx served $statements signed statements and $resumed partial answers"
[[ "$statements" -ge 3 ]] || { echo "the signed statements were not fetched"; cat "$log"; exit 1; }
grep -q 'GET /setup.txt.statement HTTP/1\.1" 200 ' "$log" || { echo "the setup text's signed statement was not fetched"; cat "$log"; exit 1; }
[[ "$resumed" -ge 1 ]] || { echo "no download was resumed with a range request"; cat "$log"; exit 1; }
