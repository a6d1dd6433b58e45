// Window tests through a WindowSession each start their own X server and game, so they run side
// by side; a few at a time, since each game draws in software. Tests of the "Ui" collection share
// the display scripts/test.sh provides and run alone after them.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
