#!/bin/sh
# Builds the load benchmark in Release and runs it: the shared server in process over a PostgreSQL
# cluster of its own (initdb into a temporary folder, a Unix socket only, commits flushed to disk;
# removed when the run ends) beside the embedded store. Needs Debian's postgresql package.
# Arguments go to the benchmark; without any: 100, 300 and 1,000 players, medians of 3 runs.
# Exit code 1 when the server missed its goals at 1,000 players.
set -e
here=$(cd "$(dirname "$0")" && pwd)
dotnet build "$here/Zentarra.Bench.Load.csproj" -c Release -v q -nologo
if [ $# -eq 0 ]; then
  set -- --players 100,300,1000 --seconds 20 --warmup 5 --repeat 3
fi
exec dotnet "$here/bin/Release/net10.0/Zentarra.Bench.Load.dll" "$@"
