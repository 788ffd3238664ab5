// The game keeps process-wide statics (the hub, the notification center): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
