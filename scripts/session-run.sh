#!/usr/bin/env bash
# Plays one online session between three game processes on this machine, each in its own virtual display:
# the host opens a public session, the second player joins by the lobby code the host logs, the third from the
# session list; then the host goes (killed, or leaving through the menu) and the two others must be in one new
# session within 10 s. Screenshots go to /tmp/shots/session/, the logs to OUT (default /tmp/session-run).
#
#   bash scripts/session-run.sh [kill|leave|bust|chat|race|drag|browser] [OUT]
#
# kill: a backend runs as its own process and the host is killed (SIGKILL) once both players are in.
# leave: the host's game runs the backend inside itself and leaves the session through the in-world menu.
# bust: the host parks its police car with the siren on, then the player who joins by code drives into it and is
# busted; then the player from the list comes and watches. Exits with 0 only when the bust happened.
# chat: the player who joined by code and the one from the list write to each other; the host reads along.
# race: the host opens the Sprint Race, invites the player who joined by code and starts it; both race it to the finish
# on the scripts' autopilot, the host first, so the other sees the finish countdown; the player from the list
# watches. Exits with 0 only when every player's log shows both finishes and the second racer's the countdown.
# drag: the host and the player who joined by code drag-race each other on the strip; the player from the list watches
# and claims a lane once the strip is free again.
# browser: as kill, but every player goes through the session browser of the showroom instead of the command line:
# the host types its nickname and a session name and starts it as public, the second player types the lobby code
# (handed to its script in MW_LOBBY_CODE, typed with type-env), the third picks the session's row in the list. Each
# drives its own vehicle in its own paint, and each comes in once the one before has parked; the pictures are
# browser-*.png.
# Each player starts from a fresh data folder holding only its nickname (Host, Coder, Lister), the welcome hint as
# seen, and, for the police car, the car in the garage and chosen; in browser mode the nickname is typed in the
# browser and the folder holds the answered age gate and the player's vehicle, owned, chosen and painted.
# MW_SESSION_AUDIO=1: each game plays into a silent sink of a sound server of its own (pulseaudio, from Debian's
# pulseaudio and pulseaudio-utils), logs the sounds it starts (MW_AUDIO_TRACE=1), and what it played is recorded
# to OUT/WHO/audio.raw; at the end scripts/session-horns.py looks for the horns in the recordings.
# Every wait is bounded; everything started here is stopped on exit.
set -u
MODE=${1:-kill}
OUT=${2:-/tmp/session-run}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
SHOTS=/tmp/shots/session
BASE=${MW_SESSION_PORT_BASE:-47100}
export MW_BACKEND_HOST=127.0.0.1
export MW_BACKEND_API_PORT=$BASE MW_BACKEND_RELAY_PORT=$((BASE + 1))
export MW_BACKEND_REGISTRY_PORT=$((BASE + 2)) MW_BACKEND_SCOREBOARD_PORT=$((BASE + 3))
export LIBGL_ALWAYS_SOFTWARE=1
# The backend a game starts inside itself listens on this machine only.
export MW_BACKEND_BIND=127.0.0.1
NAME=Evening$$
# One seed for all: the players draw their spawn spots alike, so they meet.
SEED=${MW_SESSION_SEED:-1}
GAME="$ROOT/src/Game/bin/Debug/net10.0/Motorworld.dll"
declare -A PG=()

stop_all() {
    for who in "${!PG[@]}"; do kill -TERM -- "-${PG[$who]}" 2>/dev/null; done
    sleep 2
    for who in "${!PG[@]}"; do kill -KILL -- "-${PG[$who]}" 2>/dev/null; done
}
trap stop_all EXIT

# wait_for FILE PATTERN SECONDS [COUNT]: true once FILE holds COUNT (default 1) lines matching PATTERN.
wait_for() {
    local until=$((SECONDS + $3))
    while ((SECONDS < until)); do
        local n
        n=$(grep -c -- "$2" "$1" 2>/dev/null)
        ((${n:-0} >= ${4:-1})) && return 0
        sleep 0.5
    done
    echo "timed out after $3 s waiting for '$2' in $1" >&2
    return 1
}

# fresh WHO: an empty data folder with the starting money.
fresh() {
    mkdir -p "$OUT/$1/assets/folderPath"
    printf '{"money":20000,"milage":0,"controls":false,"audioVolume":1}' >"$OUT/$1/assets/folderPath/userdata.json"
}

# garage WHO VEHICLE [R G B]: one record for each catalogue vehicle, as the showroom keeps them: the first and the
# chosen one owned, the chosen one painted when a colour is given (red, green, blue from 0 to 1).
garage() {
    local items="" id count item
    count=$(grep -c '"uniqueID"' "$ROOT/src/Game/content/vehicles.json")
    for ((id = 1; id <= count; id++)); do
        item="{\"uniqueID\":$id,\"owned\":$([[ $id == 1 || $id == "$2" ]] && echo true || echo false)"
        [[ $id == "$2" && -n ${3:-} ]] && item+=",\"color\":[$3,$4,$5,1]"
        items+="${items:+,}$item}"
    done
    printf '{"Items":[%s]}' "$items" >"$OUT/$1/assets/folderPath/data.json"
}

# seed WHO NICKNAME [VEHICLE]: a fresh data folder with that nickname and, given a catalogue id, that vehicle owned and chosen.
seed() {
    fresh "$1"
    if [[ -n ${3:-} ]]; then
        printf '{"nickname":["s","%s"],"selectedVehicle":["i","%s"],"worldHintShown":["i","1"]}' "$2" "$3" >"$OUT/$1/prefs.json"
        garage "$1" "$3"
    else
        printf '{"nickname":["s","%s"],"worldHintShown":["i","1"]}' "$2" >"$OUT/$1/prefs.json"
    fi
}

# seed_painted WHO VEHICLE R G B: a fresh data folder past the age gate and the world's first-visit hint, without a
# nickname (the game makes one up), with that catalogue vehicle owned and painted; the script browses the showroom to it.
seed_painted() {
    fresh "$1"
    printf '{"PlayerInformation":["i","1"],"age":["i","30"],"worldHintShown":["i","1"],"selectedVehicle":["i","%s"]}' "$2" >"$OUT/$1/prefs.json"
    garage "$1" "$2" "$3" "$4" "$5"
}

AUDIO=${MW_SESSION_AUDIO:-0}

# start_audio: a sound server with one silent sink for each player.
start_audio() {
    command -v pulseaudio >/dev/null && command -v parec >/dev/null && command -v pactl >/dev/null ||
        { echo "MW_SESSION_AUDIO=1 needs pulseaudio, parec and pactl (apt-get install pulseaudio pulseaudio-utils)" >&2; exit 1; }
    mkdir -p "$OUT/audio"
    printf 'load-module module-native-protocol-unix auth-anonymous=1 socket=%s\n' "$OUT/audio/native" >"$OUT/audio/server.pa"
    for who in host code list; do
        printf 'load-module module-null-sink sink_name=%s rate=44100 channels=2\n' "$who" >>"$OUT/audio/server.pa"
    done
    XDG_RUNTIME_DIR="$OUT/audio" HOME="$OUT/audio" setsid pulseaudio -n -F "$OUT/audio/server.pa" --exit-idle-time=-1 \
        --daemonize=no --use-pid-file=no --disable-shm=yes >"$OUT/audio/server.txt" 2>&1 &
    PG[audio]=$!
    export PULSE_SERVER="unix:$OUT/audio/native"
    local until=$((SECONDS + 20))
    until (($(pactl list short sinks 2>/dev/null | grep -c null-sink) == 3)); do
        ((SECONDS < until)) || { echo "the sound server did not start" >&2; exit 1; }
        sleep 0.5
    done
}

# play WHO SCRIPT ARGS...: one game in its own session (process group) and virtual display.
play() {
    local who=$1 script=$2
    shift 2
    if [[ $AUDIO == 1 ]]; then
        setsid parec -d "$who.monitor" --format=s16le --rate=44100 --channels=2 --raw >"$OUT/$who/audio.raw" 2>"$OUT/$who/parec.txt" &
        PG[rec-$who]=$!
        # The recording's clock starts with its first samples (a null sink plays silence all the time).
        local until=$((SECONDS + 10))
        while [[ ! -s "$OUT/$who/audio.raw" ]] && ((SECONDS < until)); do sleep 0.02; done
        date +%s.%N >"$OUT/$who/audio.start"
    fi
    PULSE_SINK=$who MW_AUDIO_TRACE=$AUDIO setsid timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$GAME" \
        --data-dir "$OUT/$who" --script "$ROOT/scripts/$script" "$@" >"$OUT/$who/stdout.txt" 2>&1 &
    PG[$who]=$!
}

rm -rf "$OUT"
mkdir -p "$OUT" "$SHOTS"
[[ $AUDIO == 1 ]] && start_audio
dotnet build "$ROOT/src/Game" -nologo -clp:ErrorsOnly -v q >/dev/null || { echo "build failed" >&2; exit 1; }
if [[ $MODE == kill || $MODE == browser ]]; then
    dotnet build "$ROOT/src/Backend" -nologo -clp:ErrorsOnly -v q >/dev/null || { echo "backend build failed" >&2; exit 1; }
    mkdir -p "$OUT/backend"
    # A port of the base can be held for a moment by another program's passing connection: a backend that stops
    # at once ("address already in use") is started again, three times at most.
    for attempt in 1 2 3; do
        MW_BACKEND_DATA_DIR="$OUT/backend" setsid dotnet "$ROOT/src/Backend/bin/Debug/net10.0/Motorworld.Backend.dll" \
            >"$OUT/backend/stdout.txt" 2>&1 &
        PG[backend]=$!
        until curl -sf "http://127.0.0.1:$BASE/health" >/dev/null || ! kill -0 "${PG[backend]}" 2>/dev/null; do
            ((SECONDS > 90)) && { echo "the backend did not start:" >&2; tail -5 "$OUT/backend/stdout.txt" >&2; exit 1; }
            sleep 0.5
        done
        curl -sf "http://127.0.0.1:$BASE/health" >/dev/null && break
        echo "the backend stopped at once (attempt $attempt): $(grep -m1 -o 'Failed to bind[^.]*' "$OUT/backend/stdout.txt")" >&2
        ((attempt == 3)) && exit 1
        sleep 3
    done
    HOST_SCRIPT=session-host.txt HOST_LAST=session-host-3
elif [[ $MODE == leave ]]; then
    HOST_SCRIPT=session-host-leave.txt
elif [[ $MODE != bust && $MODE != chat && $MODE != race && $MODE != drag ]]; then
    echo "unknown mode '$MODE' (kill, leave, bust, chat, race, drag, browser)" >&2
    exit 2
fi
CODE_SCRIPT=session-code.txt LIST_SCRIPT=session-list.txt LATER=6
seed code Coder
seed list Lister
if [[ $MODE == bust ]]; then
    HOST_SCRIPT=session-bust-police.txt CODE_SCRIPT=session-bust-robber.txt LIST_SCRIPT=session-bust-watch.txt
    seed host Host 4
elif [[ $MODE == race ]]; then
    HOST_SCRIPT=session-race-host.txt CODE_SCRIPT=session-race-code.txt LIST_SCRIPT=session-race-watch.txt
    seed host Host
elif [[ $MODE == drag ]]; then
    HOST_SCRIPT=session-drag-host.txt CODE_SCRIPT=session-drag-code.txt LIST_SCRIPT=session-drag-watch.txt
    seed host Host
elif [[ $MODE == browser ]]; then
    HOST_SCRIPT=session-browser-host.txt CODE_SCRIPT=session-browser-code.txt LIST_SCRIPT=session-browser-list.txt
    HOST_PARKED=browser-host-6 CODE_PARKED=browser-code-4 HOST_LAST=browser-host-9
    # The host in an orange Ridgeback, the code player in a purple Pocket, the list player in a sky-blue Roadline.
    seed_painted host 6 1.00 0.50 0.08
    seed_painted code 2 0.55 0.20 0.80
    seed_painted list 1 0.20 0.65 0.95
elif [[ $MODE == chat ]]; then
    HOST_SCRIPT=session-chat-host.txt CODE_SCRIPT=session-chat-code.txt LIST_SCRIPT=session-chat-list.txt
    seed host Host
else
    seed host Host
fi

HOST_ARGS=()
# The police car parks where the frames of its script put it, however fast the machine draws them.
[[ $MODE == bust ]] && HOST_ARGS=(--fixed-dt 0.0166667)
if [[ $MODE == browser ]]; then
    play host "$HOST_SCRIPT" --seed "$SEED"
else
    play host "$HOST_SCRIPT" --host-session "$NAME" --seed "$SEED" "${HOST_ARGS[@]}"
fi
wait_for "$OUT/host/log.txt" "lobby code" 120 || exit 1
CODE=$(grep -o "lobby code [A-Z0-9]*" "$OUT/host/log.txt" | head -1 | awk '{print $3}')
NAME=$(sed -n 's/^Hosting session \(.*\), lobby code .*/\1/p' "$OUT/host/log.txt" | head -1)
echo "host: session $NAME, lobby code $CODE"
if [[ $MODE == bust ]]; then
    # One after the other: the robber comes once the police car is parked, the watcher once the robber is busted.
    wait_for "$OUT/host/log.txt" "bust-police-1.png" 240 || exit 1
    echo "police car parked"
    play code "$CODE_SCRIPT" --join-code "$CODE" --seed "$SEED"
    if wait_for "$OUT/code/log.txt" "Busted by the Police" 240; then echo "robber busted"; else echo "the robber was not busted" >&2; fi
    play list "$LIST_SCRIPT" --join-session "$NAME" --seed "$SEED"
    wait_for "$OUT/list/log.txt" "Motorworld stopped" 300
    wait_for "$OUT/code/log.txt" "Motorworld stopped" 300
    grep -h "Busted\|Penalty\|ERROR Script" "$OUT"/*/log.txt | sed 's/^/  /'
    if [[ $AUDIO == 1 ]]; then
        for who in host code list; do kill -TERM -- "-${PG[rec-$who]}" 2>/dev/null; done
        python3 "$ROOT/scripts/session-horns.py" "$OUT"
    fi
    grep -q "Busted by the Police" "$OUT/code/log.txt"
    exit
fi
if [[ $MODE == browser ]]; then
    # Each player comes once the one before has driven off the spawn spot they all draw (the script says so with a
    # picture), so that none arrives in another.
    wait_for "$OUT/host/log.txt" "$HOST_PARKED" 180 || exit 1
    MW_LOBBY_CODE=$CODE play code "$CODE_SCRIPT" --seed "$SEED"
    wait_for "$OUT/code/log.txt" "$CODE_PARKED" 240 || exit 1
    play list "$LIST_SCRIPT" --seed "$SEED"
else
    play code "$CODE_SCRIPT" --join-code "$CODE" --seed "$SEED"
    # The second joiner comes a little later, so that two players drawing one spawn spot do not arrive in one another.
    wait_for "$OUT/code/log.txt" "Entering the session" 120 || exit 1
    sleep "$LATER"
    play list "$LIST_SCRIPT" --join-session "$NAME" --seed "$SEED"
fi
wait_for "$OUT/code/log.txt" "Joined Successfully" 120 && wait_for "$OUT/list/log.txt" "Joined Successfully" 120 || exit 1
echo "both players joined"

if [[ $MODE == race ]]; then
    # A race of about a hundred seconds after the lobby and the lights.
    wait_for "$OUT/code/log.txt" "Motorworld stopped" 420
    wait_for "$OUT/list/log.txt" "Motorworld stopped" 420
    ok=0
    for who in host code list; do
        for line in "Sprint Race: Host finished in" "Sprint Race: Coder finished in"; do
            grep -q -- "$line" "$OUT/$who/log.txt" || { echo "$who: no '$line'" >&2; ok=1; }
        done
    done
    grep -q "Sprint Race: 15 s left to finish" "$OUT/code/log.txt" || { echo "code: no countdown" >&2; ok=1; }
    for who in host code list; do grep -h "Sprint Race: \|ERROR" "$OUT/$who/log.txt" | sed "s/^/  $who: /"; done
    grep -q "no log line with" "$OUT"/*/log.txt && { echo "a script gave up waiting" >&2; ok=1; }
    exit $ok
elif [[ $MODE == chat || $MODE == drag ]]; then
    wait_for "$OUT/code/log.txt" "Motorworld stopped" 300
    wait_for "$OUT/list/log.txt" "Motorworld stopped" 300
    [[ $MODE == drag ]] || exit 0
    # Both racers see both times; everyone sees the strip freed.
    ok=0
    for who in host code list; do
        grep "Drag race\|no log line with" "$OUT/$who/log.txt" | sed "s/^/  $who: /"
        grep -q "the strip is free" "$OUT/$who/log.txt" || { echo "$who never saw the strip freed" >&2; ok=1; }
    done
    for who in host code; do
        grep -q "Drag race result: LEFT Host 00:[0-9:]*, RIGHT Coder 00:[0-9:]*" "$OUT/$who/log.txt" &&
            ! grep "Drag race result" "$OUT/$who/log.txt" | tail -1 | grep -q "00:00:000" ||
            { echo "$who has no result with both times" >&2; ok=1; }
    done
    grep -q "Drag race: Lister claims the LEFT lane" "$OUT/list/log.txt" || { echo "the watcher could not claim the freed lane" >&2; ok=1; }
    grep -q "no log line with" "$OUT"/*/log.txt && { echo "a script gave up waiting" >&2; ok=1; }
    exit $ok
elif [[ $MODE == kill || $MODE == browser ]]; then
    # Let the three drive together for a while (the scripts take their pictures), then kill the host.
    wait_for "$OUT/host/log.txt" "$HOST_LAST" 240 || exit 1
    kill -KILL -- "-${PG[host]}"
    echo "host killed"
else
    wait_for "$OUT/host/log.txt" "Network shut down" 300 || exit 1
    echo "host left"
fi
gone=$SECONDS
wait_for "$OUT/code/log.txt" "Network host started\|Joined Successfully" 30 2 &&
    wait_for "$OUT/list/log.txt" "Network host started\|Joined Successfully" 30 2 || exit 1
echo "both players in a new session $((SECONDS - gone)) s after the host went"
((SECONDS - gone <= 10)) || echo "that is more than 10 s" >&2
grep -h "Host Migration\|Starting new Session\|Joining new Session\|Network host started\|Joined Successfully\|lobby code\|LobbyCode" \
    "$OUT/code/log.txt" "$OUT/list/log.txt" | sed 's/^/  /'
# The two go on together; their scripts end the run.
wait_for "$OUT/code/log.txt" "Motorworld stopped" 300
wait_for "$OUT/list/log.txt" "Motorworld stopped" 300
if [[ $MODE == browser ]] && grep -q "no log line with" "$OUT"/*/log.txt; then
    echo "a script gave up waiting" >&2
    exit 1
fi
