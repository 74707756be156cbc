#!/usr/bin/env bash
# The game service on its own as a native (NativeAOT) build: against a throw-away PostgreSQL of its own (unix socket,
# no TCP) and a loopback SMTP sink, it issues a user ("n"), creates an account and sends the verification mail, so
# Npgsql and MailKit are shown to work trimmed and compiled ahead of time (the game's embedded service uses SQLite,
# which .ci/release-smoke.sh covers).
set -euo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d)
chmod 755 "$work"
pgbin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
svc_pid=""; smtp_pid=""; pg_started=""
as_pg() { if [ "$(id -u)" = 0 ]; then su postgres -s /bin/sh -c "$1"; else sh -c "$1"; fi; }
cleanup() {
  if [ -n "$svc_pid" ]; then kill "$svc_pid" 2>/dev/null || true; wait "$svc_pid" 2>/dev/null || true; fi
  if [ -n "$smtp_pid" ]; then kill "$smtp_pid" 2>/dev/null || true; wait "$smtp_pid" 2>/dev/null || true; fi
  if [ -n "$pg_started" ]; then as_pg "$pgbin/pg_ctl -s -D $work/pg/data -m fast stop" || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

dotnet publish src/Quellbrook.Server -c Release -r linux-x64 -p:PublishAot=true -o artifacts/publish/service-linux-x64 -nologo -v q
svc=artifacts/publish/service-linux-x64/Quellbrook.Server

mkdir "$work/pg"
[ "$(id -u)" = 0 ] && chown postgres "$work/pg"
as_pg "$pgbin/initdb -A trust -U postgres -D $work/pg/data" >/dev/null
as_pg "$pgbin/pg_ctl -s -w -D $work/pg/data -o \"-k $work/pg -c listen_addresses=''\" -l $work/pg/log start"
pg_started=1

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
smtp_port=$(free_port)
http_port=$(free_port)
# Just enough SMTP for one client at a time: every command is accepted, the message lands in mail.eml.
python3 - "$smtp_port" "$work/mail.eml" <<'PY' &
import socketserver, sys
class Session(socketserver.StreamRequestHandler):
    def handle(self):
        self.wfile.write(b'220 sink\r\n')
        while line := self.rfile.readline():
            verb = line[:4].upper()
            if verb == b'DATA':
                self.wfile.write(b'354 go on\r\n')
                body = b''
                while (part := self.rfile.readline()) not in (b'.\r\n', b''):
                    body += part
                open(sys.argv[2], 'wb').write(body)
                self.wfile.write(b'250 kept\r\n')
            elif verb == b'QUIT':
                self.wfile.write(b'221 bye\r\n')
                return
            else:
                self.wfile.write(b'250 ok\r\n')
socketserver.TCPServer(('127.0.0.1', int(sys.argv[1])), Session).serve_forever()
PY
smtp_pid=$!

QUELLBROOK_Storage=postgres QUELLBROOK_ConnectionString="Host=$work/pg;Username=postgres;Database=postgres" \
QUELLBROOK_Smtp__Host=127.0.0.1 QUELLBROOK_Smtp__Port=$smtp_port QUELLBROOK_Smtp__UseStartTls=false \
QUELLBROOK_Smtp__From=no-reply@example.org \
  "$svc" --urls "http://127.0.0.1:$http_port" --data-dir "$work/data" >"$work/svc.log" 2>&1 &
svc_pid=$!
for _ in $(seq 1 100); do grep -q 'Quellbrook service on' "$work/svc.log" && break; sleep 0.1; done
grep -q 'Quellbrook service on .* (postgres' "$work/svc.log" || { echo "the native service did not start on PostgreSQL"; cat "$work/svc.log"; exit 1; }

base="http://127.0.0.1:$http_port/quellbrook"
issued=$(curl -s "$base/get.php?a=n&c=un")
case "$issued" in scs:1\|*) ;; *) echo "native service, n: '$issued'"; exit 1 ;; esac
account='{"email":"native@example.org","password":"a fine long password"}'
token=$(curl -s -X POST -H 'Content-Type: application/json' -d "$account" "$base/auth/create" \
  | python3 -c 'import json,sys; r=json.load(sys.stdin); assert r["ok"], r; print(r["token"])')
curl -s -X POST -H "Authorization: Bearer $token" "$base/auth/send-verification" | grep -q '"ok":true' \
  || { echo "native service: send-verification refused"; cat "$work/svc.log"; exit 1; }
for _ in $(seq 1 100); do [ -s "$work/mail.eml" ] && break; sleep 0.1; done
grep -q "$base/auth/verify?token=" "$work/mail.eml" 2>/dev/null || { echo "native service: no verification mail through SMTP"; cat "$work/svc.log"; exit 1; }
echo "native service: user issued and account stored in PostgreSQL, verification mail sent through SMTP"
