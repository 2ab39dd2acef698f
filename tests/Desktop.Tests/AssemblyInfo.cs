// Windows open one after the other: parallel xvfb-run -a starts race for the same free display number.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
