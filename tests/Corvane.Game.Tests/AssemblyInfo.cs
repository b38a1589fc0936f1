// Every test runs in a world of its own, so test classes run side by side; the few that change
// process-wide settings sit in ProcessWideCollection.
