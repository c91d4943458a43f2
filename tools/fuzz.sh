#!/usr/bin/env bash
# Fuzzes a reader of outside input with afl-fuzz for SECONDS: tools/fuzz.sh TARGET SECONDS, TARGET one of
# save, template, settings, hints, things, script, window, speech, texts, game, flags, aliases, sounds, font, picture,
# sound, or all
# (each in turn). The game's assemblies are published and instrumented (SharpFuzz) in a work folder; the run
# starts from the committed seeds in tools/Fuzz/corpus/TARGET and the game's own content file of that kind.
# Each run prints its executions and distinct crashes and hangs; any crash or hang fails the script, and its
# input is kept in the work folder (replay it with: dotnet WORK/publish/Fuzz.dll TARGET FILE).
# FUZZ_WORK names the work folder (default: one of this user's and this checkout's under the temporary directory).
set -euo pipefail
cd "$(dirname "$0")/.."
targets=(save template settings hints things script window speech texts game flags aliases sounds font picture sound)
if [ $# -ne 2 ] || ! [[ "$2" =~ ^[0-9]+$ ]] || { [ "$1" != all ] && ! printf '%s\n' "${targets[@]}" | grep -qx "$1"; }; then
  echo "usage: tools/fuzz.sh TARGET SECONDS   (TARGET: ${targets[*]} or all)" >&2
  exit 2
fi
command -v afl-fuzz >/dev/null || { echo "afl-fuzz is missing: run tools/setup.sh" >&2; exit 1; }
# One work folder per checkout: two checkouts fuzzing at once must not run each other's build.
work=${FUZZ_WORK:-${TMPDIR:-/tmp}/sundown-fuzz-$(id -u)-$(pwd | sha256sum | cut -c1-12)}
mkdir -p "$work"
root=$PWD

# One build at a time: runs started side by side share it.
(
  flock 9
  dotnet publish tools/Fuzz -c Release -o "$work/publish" -p:UseAppHost=false --nologo -v quiet >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; exit 1; }
  # The instrumented copy is made again whenever anything published changed, content included.
  stamp=$(cd "$work/publish" && find . -type f -print0 | sort -z | xargs -0 sha256sum | sha256sum | cut -c1-16)
  if [ ! -f "$work/bin-$stamp/instrumented" ]; then
    rm -rf "$work/bin-$stamp" && cp -r "$work/publish" "$work/bin-$stamp"
    dotnet tool restore >/dev/null
    for dll in Sundown.Engine.dll Sundown.Engine.Sdl.dll Sundown.Engine.Skia.dll SundownShop.Game.dll; do
      dotnet tool run sharpfuzz "$work/bin-$stamp/$dll" >/dev/null
    done
    touch "$work/bin-$stamp/instrumented"
  fi
  ln -sfn "bin-$stamp" "$work/bin"
) 9>"$work/build.lock"
bin=$(readlink -f "$work/bin")

# afl-fuzz's own checks that do not fit a managed program on a shared machine: the runtime is not
# instrumented itself (the game's assemblies are), crashes are seen as exceptions rather than core files, and
# no core is taken for the fuzzer alone.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1
export AFL_FORKSRV_INIT_TMOUT=60000 DOTNET_CLI_TELEMETRY_OPTOUT=1

status=0
run() {
  local target=$1 out="$work/findings-$1-$$"
  local dict=()
  [ -f "tools/Fuzz/dict/$target.dict" ] && dict=(-x "$root/tools/Fuzz/dict/$target.dict")
  rm -rf "$out"
  # The seeds: the committed ones, and the game's own file of that kind as it is now.
  local seeds="$work/seeds-$target-$$"
  rm -rf "$seeds" && mkdir -p "$seeds"
  [ -d "tools/Fuzz/corpus/$target" ] && cp tools/Fuzz/corpus/"$target"/* "$seeds/"
  case $target in
    speech|texts|game|flags|aliases|sounds) cp "content/$target.json" "$seeds/content.json" ;;
    font) cp content/fonts/game-font.otf "$seeds/content.otf" ;;
    sound) cp content/audio/se1.wav "$seeds/content.wav" ;;
  esac
  # Each input gets 5 s; -V ends the run after SECONDS.
  if ! afl-fuzz -i "$seeds" -o "$out" -t 5000 -m none -V "$2" "${dict[@]}" \
      -- dotnet "$bin/Fuzz.dll" "$target" >"$out.log" 2>&1; then
    tail -n 30 "$out.log" >&2
    echo "fuzz $target: afl-fuzz failed (log: $out.log)" >&2
    status=1
    return
  fi
  local stats="$out/default/fuzzer_stats"
  local execs crashes hangs
  execs=$(awk -F' *: *' '$1=="execs_done"{print $2}' "$stats")
  crashes=$(find "$out/default/crashes" -type f -name 'id:*' | wc -l)
  hangs=$(find "$out/default/hangs" -type f -name 'id:*' | wc -l)
  echo "fuzz $target: $execs executions in $2 s, $crashes distinct crashes, $hangs hangs"
  if [ "$crashes" -gt 0 ] || [ "$hangs" -gt 0 ]; then
    for f in "$out"/default/crashes/id:* "$out"/default/hangs/id:*; do
      [ -f "$f" ] || continue
      echo "  $f:" >&2
      # Replayed on the build before instrumenting: the instrumented code needs afl-fuzz's shared memory.
      dotnet "$work/publish/Fuzz.dll" "$target" "$f" 2>&1 | head -n 12 | sed 's/^/    /' >&2 || true
    done
    status=1
  else
    rm -rf "$out" "$out.log"
  fi
  rm -rf "$seeds"
}

if [ "$1" = all ]; then
  for t in "${targets[@]}"; do run "$t" "$2"; done
else
  run "$1" "$2"
fi
exit $status
