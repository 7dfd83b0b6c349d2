// Game components keep class-wide instances: tests that run game scenes must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
