#!/usr/bin/env bash
# Developer tool, not run by CI: synthesises the game's sounds (scripts/SoundGen.cs) and encodes them into
# the resource store, plus the short MP3 the speech tests serve. Needs the .NET SDK, oggenc and lame
# (Debian packages vorbis-tools and lame).
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in oggenc lame; do
  command -v "$tool" >/dev/null 2>&1 || { echo "$tool is missing (apt-get install vorbis-tools lame)" >&2; exit 1; }
done
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
dotnet run scripts/SoundGen.cs -- "$tmp"

res=assets/Resources
mkdir -p "$res/AppCommon/Audio/PopUp" "$res/App/Audio" tests/Game.Tests/Fixtures/Audio
# The click is tiny and kept exact; the rest is Vorbis, with fixed stream serials so a rerun gives the same files.
cp "$tmp/btnclick.wav" "$res/AppCommon/Audio/BtnClick.wav"
oggenc -Q -q 3 -s 101 -o "$res/AppCommon/Audio/PopUp/PopupOpen.ogg" "$tmp/popupopen.wav"
oggenc -Q -q 3 -s 102 -o "$res/AppCommon/Audio/PopUp/PopupClose.ogg" "$tmp/popupclose.wav"
oggenc -Q -q 4 -s 103 -o "$res/App/Audio/Bg.ogg" "$tmp/bg.wav"
lame --quiet -b 32 -m m "$tmp/speech.wav" tests/Game.Tests/Fixtures/Audio/speech.mp3
du -ch "$res/AppCommon/Audio/BtnClick.wav" "$res"/AppCommon/Audio/PopUp/*.ogg "$res/App/Audio/Bg.ogg" | tail -1
