#!/usr/bin/env bash
# By-hand trials of the save under hostile conditions: random kill -9s during play, a corrupt
# save, a second copy, a read-only folder, a full disk, a WAL that is a folder, a bad DISPLAY,
# signals, a lost X connection, a destroyed window and more. Prints a table of results.
#
#   bench/trials/kill-trials.sh [kills]      (default 20 kills; needs Xvfb, xdotool, python3)
set -u
kills=${1:-20}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d /tmp/broadside-trials.XXXXXX)
game="$root/src/Broadside.Desktop/bin/Debug/net10.0/Broadside.Desktop.dll"
export LIBGL_ALWAYS_SOFTWARE=1

dotnet build "$root/src/Broadside.Desktop" -v q -nologo >/dev/null || { echo "build failed"; exit 1; }

# A private virtual screen for the whole run.
for n in $(seq 170 220); do [ -e /tmp/.X11-unix/X$n ] || { disp=$n; break; }; done
Xvfb :$disp -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -e /tmp/.X11-unix/X$disp ] && break; sleep 0.1; done
export DISPLAY=:$disp
cleanup() { kill $xvfb 2>/dev/null; chattr -i "$work"/* 2>/dev/null; chmod -R u+w "$work" 2>/dev/null; mountpoint -q "$work/full" && umount "$work/full"; rm -rf "$work"; }
trap cleanup EXIT

results=()
row() { results+=("| $1 | $2 | $3 |"); }

# Reads the save as a JSON object of key -> value (floats as their bits), or "unreadable".
dump() {
  python3 - "$1" <<'PY'
import json, sqlite3, sys
try:
    c = sqlite3.connect(f"file:{sys.argv[1]}?mode=ro", uri=True)
    print(json.dumps(dict(c.execute("select key, value from kv order by key").fetchall()), sort_keys=True))
except Exception as e:
    print("unreadable")
PY
}
seed() {  # seed DIR key=value...
  local dir=$1; shift
  python3 - "$dir" "$@" <<'PY'
import os, sqlite3, sys
d = sys.argv[1]; os.makedirs(d, exist_ok=True)
c = sqlite3.connect(os.path.join(d, "save.db"))
c.executescript("""CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL CHECK (kind IN (0, 1)), value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)) STRICT, WITHOUT ROWID; PRAGMA user_version = 1;""")
for kv in sys.argv[2:]:
    k, v = kv.split("=")
    c.execute("INSERT OR REPLACE INTO kv VALUES (?, 0, ?)", (k, int(v)))
c.commit(); c.close()
PY
}
value() { python3 -c "import json,sys; d=json.loads(sys.argv[1]) if sys.argv[1]!='unreadable' else {}; print(d.get(sys.argv[2], 'missing'))" "$(dump "$1/save.db")" "$2"; }
shot() { timeout 180 dotnet "$game" --hidden --screenshot "$work/shot-$RANDOM.png" --frames "${FRAMES:-30}" "$@"; }
readonly_on() { if [ "$(id -u)" = 0 ]; then chattr +i "$1"; else chmod a-w "$1"; fi; }
readonly_off() { if [ "$(id -u)" = 0 ]; then chattr -i "$1"; else chmod u+w "$1"; fi; }

# 1. Random kill -9 at any moment of a session (start-up, splash, play), with taps and drags on
#    the window. Check: the save opens, passes its integrity check, and every key committed a moment
#    before the kill is still there with its value (a write landing in between shows as "newer").
kept=0; newer=0; lost=0; corrupt=0
d="$work/kills"; seed "$d" sv_version=1 v_Doubloon_count=777 v_cumulativeStages=5
for i in $(seq "$kills"); do
  dotnet "$game" --data-dir "$d" >"$work/kill.out" 2>&1 &
  pid=$!
  end=$(( $(date +%s%N) / 1000000 + 500 + RANDOM % 12000 ))
  while [ $(( $(date +%s%N) / 1000000 )) -lt "$end" ]; do
    wid=$(xdotool search --onlyvisible --name Broadside 2>/dev/null | head -1)
    if [ -n "$wid" ]; then
      x=$((100 + RANDOM % 340)); y=$((300 + RANDOM % 500))
      xdotool mousemove --window "$wid" $x $y mousedown 1 mousemove --window "$wid" $((x + RANDOM % 80 - 40)) $((y + RANDOM % 80 - 40)) sleep 0.2 mouseup 1 2>/dev/null
    fi
    sleep 0.$((RANDOM % 5))
  done
  before=$(dump "$d/save.db")
  kill -9 $pid; wait $pid 2>/dev/null
  after=$(dump "$d/save.db")
  ls "$d" | grep -q corrupt && corrupt=$((corrupt + 1))
  ok=$(python3 -c "import sqlite3,sys; print(sqlite3.connect(f'file:{sys.argv[1]}?mode=ro', uri=True).execute('pragma integrity_check').fetchone()[0])" "$d/save.db" 2>&1)
  verdict=$(python3 -c "
import json,sys
b = json.loads(sys.argv[1]) if sys.argv[1] != 'unreadable' else {}
a = json.loads(sys.argv[2]) if sys.argv[2] != 'unreadable' else None
print('lost' if a is None or any(k not in a for k in b) else 'kept' if a == b else 'newer')" "$before" "$after")
  [ "$ok" = ok ] || verdict=lost
  case $verdict in kept) kept=$((kept + 1));; newer) newer=$((newer + 1));; *) lost=$((lost + 1));; esac
done
FRAMES=30 shot --data-dir "$d" >/dev/null 2>&1
row "$kills random kill -9 (0.5-12.5 s into a session)" "identical $kept, newer writes $newer, lost $lost, moved aside $corrupt; next start: doubloons $(value "$d" v_Doubloon_count), stages $(value "$d" v_cumulativeStages)" \
  "$([ $lost = 0 ] && [ $corrupt = 0 ] && [ "$(value "$d" v_Doubloon_count)" = 777 ] && echo pass || echo FAIL)"

# 2. A corrupt save is moved aside intact.
d="$work/corrupt"; mkdir -p "$d"; head -c 8192 /dev/urandom >"$d/save.db"; cp "$d/save.db" "$work/garbage"
FRAMES=400 shot --data-dir "$d" >/dev/null 2>"$work/err"; rc=$?
moved=$(ls "$d" | grep corrupt | head -1)
cmp -s "$work/garbage" "$d/$moved" && same=intact || same=changed
row "corrupt save (random bytes)" "rc=$rc, moved to $moved ($same), fresh save of version $(value "$d" sv_version)" "$([ $rc = 0 ] && [ $same = intact ] && echo pass || echo FAIL)"

# 3. A second copy on the same save.
d="$work/second"; seed "$d" sv_version=1 v_Doubloon_count=777
dotnet "$game" --data-dir "$d" --hidden >/dev/null 2>&1 & first=$!
sleep 5
timeout 60 dotnet "$game" --data-dir "$d" --hidden >/dev/null 2>"$work/err"; rc=$?
kill -TERM $first; wait $first; rc1=$?
row "second copy on one save" "second rc=$rc: $(grep -o 'in use by another running copy' "$work/err" | head -1); first still ran, rc=$rc1; doubloons $(value "$d" v_Doubloon_count)" "$([ $rc = 7 ] && [ $rc1 = 0 ] && echo pass || echo FAIL)"

# 4. A read-only folder.
d="$work/readonly"; seed "$d" sv_version=1 v_Doubloon_count=777; sum=$(md5sum <"$d/save.db")
readonly_on "$d"
FRAMES=400 shot --data-dir "$d" >/dev/null 2>"$work/err"; rc=$?
readonly_off "$d"
row "read-only folder" "rc=$rc, notice: $(grep -c 'will not be saved until' "$work/err"), save $([ "$sum" = "$(md5sum <"$d/save.db")" ] && echo unchanged || echo CHANGED), doubloons $(value "$d" v_Doubloon_count)" \
  "$([ $rc = 0 ] && [ "$sum" = "$(md5sum <"$d/save.db")" ] && grep -q 'will not be saved until' "$work/err" && echo pass || echo FAIL)"

# 5. A full disk at start (a tiny tmpfs filled to the brim), when mounting is allowed.
d="$work/full"; mkdir -p "$d"
if mount -t tmpfs -o size=200k tmpfs "$d" 2>/dev/null; then
  seed "$d" sv_version=1 v_Doubloon_count=777; head -c 1M /dev/zero >"$d/filler" 2>/dev/null
  FRAMES=60 shot --data-dir "$d" >/dev/null 2>"$work/err"; rc=$?
  note=$(grep -c 'will not be saved until\|cannot be saved right now' "$work/err")
  rm -f "$d/filler"
  row "full disk at start" "rc=$rc, notice: $note, doubloons $(value "$d" v_Doubloon_count), corrupt files: $(ls "$d" | grep -c corrupt)" "$([ $rc = 0 ] && [ "$(value "$d" v_Doubloon_count)" = 777 ] && [ "$note" != 0 ] && echo pass || echo FAIL)"
  umount "$d"
else
  row "full disk at start" "not run: cannot mount a tmpfs here" "skipped"
fi

# 6. save.db-wal is a folder.
d="$work/waldir"; seed "$d" sv_version=1 v_Doubloon_count=777; mkdir "$d/save.db-wal"; sum=$(md5sum <"$d/save.db")
shot --data-dir "$d" >/dev/null 2>"$work/err"; rc=$?
row "save.db-wal is a folder" "rc=$rc, moved aside: $(ls "$d" | grep -c corrupt), save $([ "$sum" = "$(md5sum <"$d/save.db")" ] && echo unchanged || echo CHANGED), notice: $(grep -c 'left untouched' "$work/err")" \
  "$([ $rc = 0 ] && [ "$(ls "$d" | grep -c corrupt)" = 0 ] && [ "$sum" = "$(md5sum <"$d/save.db")" ] && echo pass || echo FAIL)"

# 7. A DISPLAY with no server behind it.
DISPLAY=:$((disp + 1000)) timeout 60 dotnet "$game" --data-dir "$work/nodisp" --hidden >/dev/null 2>"$work/err"; rc=$?
row "bad DISPLAY" "rc=$rc: $(grep -o 'needs a display: [^.]*' "$work/err" | head -1)" "$([ $rc = 3 ] && echo pass || echo FAIL)"

# 8. SIGTERM and SIGINT during play.
for sig in TERM INT; do
  d="$work/sig$sig"
  # A background job of a script starts with SIGINT ignored; give the game the default, as a terminal would.
  python3 -c 'import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); os.execvp(sys.argv[1], sys.argv[1:])' \
    dotnet "$game" --data-dir "$d" --hidden >/dev/null 2>&1 & pid=$!
  sleep 6; kill -$sig $pid; wait $pid; rc=$?
  row "SIG$sig during play" "rc=$rc, WAL left: $([ -e "$d/save.db-wal" ] && echo yes || echo no)" "$([ $rc = 0 ] && [ ! -e "$d/save.db-wal" ] && echo pass || echo FAIL)"
done

# 9. The X server dies under the game.
for n in $(seq 230 260); do [ -e /tmp/.X11-unix/X$n ] || { other=$n; break; }; done
Xvfb :$other -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & x2=$!
sleep 1; d="$work/lostx"
DISPLAY=:$other dotnet "$game" --data-dir "$d" --hidden >/dev/null 2>"$work/err" & pid=$!
sleep 6; kill $x2; wait $pid; rc=$?
row "lost X connection" "rc=$rc, WAL left: $([ -e "$d/save.db-wal" ] && echo yes || echo no), logged: $(grep -c 'connection to the display was lost' "$d/broadside.log")" "$([ $rc = 8 ] && [ ! -e "$d/save.db-wal" ] && echo pass || echo FAIL)"

# 9b. Another program destroys the game's window.
d="$work/destroyed"
dotnet "$game" --data-dir "$d" >/dev/null 2>"$work/err" & pid=$!
sleep 6; xdotool windowclose "$(xdotool search --name '^Broadside$' | head -1)"; wait $pid; rc=$?
row "window destroyed by another program" "rc=$rc, WAL left: $([ -e "$d/save.db-wal" ] && echo yes || echo no), logged: $(grep -c 'display refused a request' "$d/broadside.log")" "$([ $rc = 9 ] && [ ! -e "$d/save.db-wal" ] && echo pass || echo FAIL)"

# 10. A screenshot path whose parent is a file.
touch "$work/blocker"
shot --data-dir "$work/shotdir" --screenshot "$work/blocker/x.png" >/dev/null 2>"$work/err"; rc=$?
row "--screenshot under a file" "rc=$rc, $(wc -l <"$work/err") line(s) on stderr, stack trace: $(grep -c '   at ' "$work/err")" "$([ $rc = 5 ] && [ "$(grep -c '   at ' "$work/err")" = 0 ] && echo pass || echo FAIL)"

# 11. A save of another version.
d="$work/version"; seed "$d" sv_version=2 v_Doubloon_count=777
FRAMES=400 shot --data-dir "$d" >/dev/null 2>"$work/err"; rc=$?
copy=$(ls "$d" | grep 'save.db.version-2-' | head -1)
row "save of version 2" "rc=$rc, copy $copy holds doubloons $( [ -n "$copy" ] && python3 -c "import sqlite3,sys;print(sqlite3.connect(sys.argv[1]).execute(\"select value from kv where key='v_Doubloon_count'\").fetchone()[0])" "$d/$copy"), warned: $(grep -c 'was copied to' "$work/err")" \
  "$([ $rc = 0 ] && [ -n "$copy" ] && echo pass || echo FAIL)"

# 12. Window sizes outside the range.
timeout 30 dotnet "$game" --width 100 >/dev/null 2>"$work/err"; rc=$?
row "--width 100" "rc=$rc: $(head -1 "$work/err")" "$([ $rc = 2 ] && echo pass || echo FAIL)"

echo
echo "| trial | result | verdict |"
echo "|---|---|---|"
printf '%s\n' "${results[@]}"
