-- wrk script: POST a url-encoded form with the session cookie, like the app does.
-- Environment: BENCH_BODY (form body), BENCH_COOKIE ("name=value").
wrk.method = "POST"
wrk.body = os.getenv("BENCH_BODY") or ""
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
wrk.headers["Cookie"] = os.getenv("BENCH_COOKIE") or ""

local errors = 0
function response(status, headers, body)
  if status ~= 200 or not string.find(body, '"Error":0', 1, true) then
    errors = errors + 1
  end
end

function done(summary, latency, requests)
  io.write(string.format("BENCH rps=%.0f p50_ms=%.2f p99_ms=%.2f non2xx_or_error=%d socket_errors=%d\n",
    summary.requests / (summary.duration / 1e6),
    latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    summary.errors.status + errors,
    summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout))
end
