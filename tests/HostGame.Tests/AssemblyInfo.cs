// The host game keeps a few static instances (game data, sound manager, kit stand-ins), as its scenes expect;
// tests of this assembly therefore run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
