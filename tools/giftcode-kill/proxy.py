#!/usr/bin/env python3
"""A proxy in front of the game server for the kill run's lost-reply case: it passes the first redemption on to the
server and answers 502 once the server has committed it, then holds the next redemption back for a few seconds
before passing it on. Everything else goes through unchanged.
Usage: proxy.py UPSTREAM_URL [DELAY_SECONDS]; prints the URL it listens on, then serves until killed."""
import sys
import threading
import time
import urllib.error
import urllib.request
from http.server import BaseHTTPRequestHandler, ThreadingHTTPServer

UPSTREAM = sys.argv[1].rstrip("/")
DELAY = float(sys.argv[2]) if len(sys.argv) > 2 else 4.0
REDEEM = "/api/v1/redeem"
lock = threading.Lock()
redeems = 0


class Handler(BaseHTTPRequestHandler):
    def log_message(self, *args):
        pass

    def do_GET(self):
        self.forward()

    def do_POST(self):
        self.forward()

    def read_body(self):
        if "chunked" not in (self.headers.get("Transfer-Encoding") or "").lower():
            return self.rfile.read(int(self.headers.get("Content-Length") or 0))
        body = b""
        while True:
            size = int(self.rfile.readline().split(b";")[0].strip() or b"0", 16)
            if size == 0:
                self.rfile.readline()
                return body
            body += self.rfile.read(size)
            self.rfile.readline()

    def forward(self):
        global redeems
        body = self.read_body()
        nth = 0
        if self.path.split("?")[0] == REDEEM:
            with lock:
                redeems += 1
                nth = redeems
        if nth == 2:
            time.sleep(DELAY)
        headers = {k: v for k, v in self.headers.items() if k.lower() not in ("host", "content-length", "connection", "transfer-encoding")}
        request = urllib.request.Request(UPSTREAM + self.path, data=body if self.command == "POST" else None,
                                         headers=headers, method=self.command)
        try:
            with urllib.request.urlopen(request, timeout=30) as reply:
                status, reply_headers, reply_body = reply.status, reply.headers, reply.read()
        except urllib.error.HTTPError as refused:
            status, reply_headers, reply_body = refused.code, refused.headers, refused.read()
        if nth == 1:
            # The server has committed the redemption; its answer is lost on the way back.
            status, reply_body = 502, b"<html><body>502 Bad Gateway</body></html>"
            reply_headers = {"Content-Type": "text/html"}
        self.send_response(status)
        self.send_header("Content-Type", reply_headers.get("Content-Type", "application/json"))
        self.send_header("Content-Length", str(len(reply_body)))
        self.end_headers()
        self.wfile.write(reply_body)


server = ThreadingHTTPServer(("127.0.0.1", 0), Handler)
print(f"http://127.0.0.1:{server.server_address[1]}", flush=True)
server.serve_forever()
