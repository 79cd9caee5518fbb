#!/usr/bin/env bash
# Fuzzes the city map reader and the preference store with afl-fuzz (Debian package afl++).
#   tools/Fuzz/fuzz.sh [mapa|preferencias|todo] [SEGUNDOS por objetivo]   (default: todo 600)
# Everything it makes goes to tools/Fuzz/trabajo (or $FUZZ_TRABAJO); findings to
# trabajo/hallazgos/OBJETIVO/default/{crashes,hangs}. Replay them with
#   dotnet tools/Fuzz/trabajo/plano/Fuzz.dll probar OBJETIVO tools/Fuzz/trabajo/hallazgos/OBJETIVO/default/crashes
# Exits non-zero when a target crashed or hung on some input.
set -euo pipefail
cd "$(dirname "$0")"
fuente=$PWD
trabajo=${FUZZ_TRABAJO:-$fuente/trabajo}
mkdir -p "$trabajo"
objetivos=${1:-todo}
segundos=${2:-600}
[ "$objetivos" = todo ] && objetivos="mapa preferencias"

# Instrumented code only runs under afl-fuzz, and instrumenting twice fails: every run publishes
# a plain copy (seeds, replays) and instruments a fresh copy of it.
plano=$trabajo/plano
salida=$trabajo/fuzz
semillas=$trabajo/semillas
hallazgos=$trabajo/hallazgos
rm -rf "$plano" "$salida" "$semillas"
dotnet publish Fuzz.csproj -c Release -p:Precompilar=false -o "$plano" -v q --nologo
dotnet "$plano/Fuzz.dll" semillas "$semillas"
cp -r "$plano" "$salida"
dotnet tool restore >/dev/null
# Coverage only where the inputs are read: the reader's classes and the store.
dotnet tool run sharpfuzz "$salida/Vialuz.dll" Vialuz.MapaBogota Vialuz.LectorMapa
dotnet tool run sharpfuzz "$salida/Plataforma.dll" Plataforma.Preferences

# The target is the .NET runtime, not a binary afl-fuzz instrumented; crashes are the target's
# exceptions, so the system's core-dump handler does not matter.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 \
       AFL_NO_AFFINITY=1 AFL_FORKSRV_INIT_TMOUT=60000 DOTNET_CLI_TELEMETRY_OPTOUT=1
estado=0
for o in $objetivos; do
  rm -rf "$hallazgos/$o"
  mkdir -p "$hallazgos"
  afl-fuzz -i "$semillas/$o" -o "$hallazgos/$o" -x "diccionarios/$o.dict" -t 5000 -m none -V "$segundos" \
    -- dotnet "$salida/Fuzz.dll" "$o" >"$hallazgos/$o.registro" 2>&1 || { tail -20 "$hallazgos/$o.registro"; estado=1; }
  stats="$hallazgos/$o/default/fuzzer_stats"
  if [ -f "$stats" ]; then
    dato() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
    echo "$o: $(dato execs_done) ejecuciones en $(dato run_time) s, $(dato corpus_count) caminos, $(dato saved_crashes) fallos, $(dato saved_hangs) bloqueos"
    if [ "$(dato saved_crashes)" != 0 ] || [ "$(dato saved_hangs)" != 0 ]; then
      estado=1
      dotnet "$plano/Fuzz.dll" probar "$o" "$hallazgos/$o/default/crashes" "$hallazgos/$o/default/hangs" || true
    fi
  else
    echo "$o: afl-fuzz did not start"; estado=1
  fi
done
# The store's target works in a folder of its own process, which afl-fuzz ends without notice.
rm -rf /dev/shm/vialuz-fuzz-* "${TMPDIR:-/tmp}"/vialuz-fuzz-*
exit $estado
