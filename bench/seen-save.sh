# Sourced by the bench scripts. The replay is recorded for a player who has seen the tutorial (as the window tests
# and the benchmarks play it); on a fresh save the first page holds the player and the yard never gets busy.
# seen_save DIR writes that save into DIR.
seen_save() {
  mkdir -p "$1"
  cat >"$1/save.json" <<'JSON'
{
  "format": "ParcelYard.KeyValueStore",
  "version": 1,
  "entries": {
    "IsTutorialFinished": { "type": "bool", "value": true },
    "CurrentTutorialStep": { "type": "int", "value": 8 },
    "TutorialStepShown_5": { "type": "int", "value": 1 },
    "TutorialStepShown_6": { "type": "int", "value": 1 },
    "TutorialStepShown_999": { "type": "int", "value": 1 }
  }
}
JSON
}
