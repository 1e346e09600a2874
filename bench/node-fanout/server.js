// A bare fan-out server: enough of the realtime protocol (docs/protocol.md) for
// bench/Quibboku.LoadGenerator to drive it, and nothing more. Sign-in is accepted blindly,
// values live in memory only, no rules or limits are checked. It is the reference the
// server's CPU and memory are compared with (bench/server/compare.sh).
'use strict';

const http = require('http');
const crypto = require('crypto');
const { WebSocketServer } = require('ws');

const port = Number(process.argv[2] || process.env.PORT || 5097);
const host = process.env.HOST || '127.0.0.1';

const root = { value: undefined };
const listeners = { subs: new Set(), children: new Map() };

function splitPath(path) {
  return String(path).split('/').filter((k) => k.length > 0);
}

function resolveServerValues(value, now) {
  if (value === null || typeof value !== 'object') return value;
  if (!Array.isArray(value) && value['.sv'] === 'timestamp') return now;
  for (const key of Object.keys(value)) value[key] = resolveServerValues(value[key], now);
  return value;
}

function getAt(keys) {
  let node = root.value;
  for (const key of keys) {
    if (node === null || typeof node !== 'object' || !(key in node)) return null;
    node = node[key];
  }
  return node === undefined ? null : node;
}

function setAt(keys, value) {
  if (keys.length === 0) {
    root.value = value;
    return;
  }
  if (root.value === null || typeof root.value !== 'object') root.value = {};
  let node = root.value;
  for (let i = 0; i < keys.length - 1; i++) {
    const next = node[keys[i]];
    if (next === null || typeof next !== 'object') {
      if (value === null) return;
      node[keys[i]] = {};
    }
    node = node[keys[i]];
  }
  const last = keys[keys.length - 1];
  if (value === null) delete node[last];
  else node[last] = value;
}

function hashOf(json) {
  return crypto.createHash('sha256').update(json).digest().subarray(0, 16).toString('base64url');
}

function valueEvent(keys) {
  const json = JSON.stringify(getAt(keys));
  return `{"ev":"value","path":${JSON.stringify(keys.join('/'))},"value":${json},"hash":"${hashOf(json)}"}`;
}

function listenPoint(keys, create) {
  let point = listeners;
  for (const key of keys) {
    let next = point.children.get(key);
    if (!next) {
      if (!create) return null;
      next = { subs: new Set(), children: new Map() };
      point.children.set(key, next);
    }
    point = next;
  }
  return point;
}

function send(point, keys) {
  if (point.subs.size === 0) return;
  const frame = valueEvent(keys);
  for (const ws of point.subs) ws.send(frame);
}

function sendBelow(point, keys) {
  send(point, keys);
  for (const [key, child] of point.children) sendBelow(child, [...keys, key]);
}

// Every listener at, above or below the written path is sent the value it now sees.
function fanOut(keys) {
  let point = listeners;
  for (let depth = 0; depth < keys.length; depth++) {
    send(point, keys.slice(0, depth));
    point = point.children.get(keys[depth]);
    if (!point) return;
  }
  sendBelow(point, keys);
}

function write(path, value) {
  const keys = splitPath(path);
  setAt(keys, resolveServerValues(value === undefined ? null : value, Date.now()));
  fanOut(keys);
}

const server = http.createServer((req, res) => {
  if (req.method === 'POST' && (req.url === '/auth/anonymous' || req.url === '/auth/refresh')) {
    req.resume();
    req.on('end', () => {
      const userId = crypto.randomBytes(18).toString('base64').replace(/[^A-Za-z0-9]/g, 'x').slice(0, 24);
      res.writeHead(200, { 'content-type': 'application/json' });
      res.end(JSON.stringify({ userId, idToken: userId, refreshToken: userId, expiresInSeconds: 3600 }));
    });
    return;
  }
  res.writeHead(req.url === '/health' ? 200 : 404, { 'content-type': 'text/plain' });
  res.end(req.url === '/health' ? 'ok' : 'not here');
});

const wss = new WebSocketServer({ server, path: '/realtime' });
wss.on('connection', (ws) => {
  const listening = [];
  const onDisconnect = [];
  ws.send(JSON.stringify({ ev: 'hello', heartbeatMs: 30000, serverTime: Date.now() }));
  ws.on('message', (data) => {
    let frame;
    try {
      frame = JSON.parse(data);
    } catch {
      ws.send('{"ok":false,"error":"malformed","message":"the frame is not JSON"}');
      return;
    }
    const r = frame.r;
    const ok = `{"r":${r},"ok":true}`;
    switch (frame.op) {
      case 'auth':
        ws.send(JSON.stringify({ r, ok: true, userId: frame.token || 'operator' }));
        break;
      case 'set':
      case 'tx':
        write(frame.path, frame.value);
        ws.send(ok);
        break;
      case 'update':
        for (const [relative, value] of Object.entries(frame.values || {})) write(`${frame.path}/${relative}`, value);
        ws.send(ok);
        break;
      case 'get': {
        const json = JSON.stringify(getAt(splitPath(frame.path)));
        ws.send(`{"r":${r},"ok":true,"value":${json},"hash":"${hashOf(json)}"}`);
        break;
      }
      case 'listen': {
        const keys = splitPath(frame.path);
        const point = listenPoint(keys, true);
        ws.send(ok);
        if (!point.subs.has(ws)) {
          point.subs.add(ws);
          listening.push(point);
        }
        ws.send(valueEvent(keys));
        break;
      }
      case 'unlisten': {
        const point = listenPoint(splitPath(frame.path), false);
        if (point) point.subs.delete(ws);
        ws.send(ok);
        break;
      }
      case 'ondisconnect_set':
        onDisconnect.push([frame.path, frame.value]);
        ws.send(ok);
        break;
      default:
        ws.send(ok);
    }
  });
  ws.on('close', () => {
    for (const point of listening) point.subs.delete(ws);
    for (const [path, value] of onDisconnect) write(path, value);
  });
});

server.listen(port, host, () => console.log(`node fan-out server on http://${host}:${port}/ (pid ${process.pid})`));
