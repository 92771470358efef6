// Game code keeps process-wide statics (GameManager, instance fields): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
