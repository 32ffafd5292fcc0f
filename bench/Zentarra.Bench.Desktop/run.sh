#!/bin/sh
# Publishes the window program as it ships (Release, ahead-of-time compiled code) beside a bare
# window and measures both under a virtual X server: start-up to the first frame, resident memory
# and idle CPU (medians of several runs), then the whole cold start (process start to exit after
# the first frame) with hyperfine when it is installed.
set -e
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
art=${ART:-/tmp/art-bench-desktop}
out="$art/publish"
dotnet publish "$here/Zentarra.Bench.Desktop.csproj" -c Release -r linux-x64 --self-contained false \
  -p:PublishReadyToRun=true --artifacts-path "$art" -o "$out" -v q -nologo
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$out/Zentarra.Bench.Desktop.dll" "$@" || status=$?
if command -v hyperfine >/dev/null 2>&1; then
  echo
  echo "cold start to first frame and exit (whole process, hyperfine; Debian package hyperfine):"
  shot=$(mktemp -d)
  hyperfine -N --warmup 1 --runs 5 \
    "xvfb-run -a -s '-screen 0 1280x1024x24' dotnet $out/Zentarra.Desktop.dll --screenshot $shot/cold.png --after 0 --data-dir $shot/data" || status=$?
  rm -rf "$shot"
fi
exit $status
