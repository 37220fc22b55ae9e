// Some of the shell's tests still share process-wide state of the kit (its request cache among others),
// so the tests of this assembly run one at a time until that state belongs to the runtime too.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
