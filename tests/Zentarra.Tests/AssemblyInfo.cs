// Game code keeps process-wide shared instances (the signed-in record, the result pop-up, the
// app-wide services), so the game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
