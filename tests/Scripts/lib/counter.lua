-- Counts how often it runs: imports with caching off run it every time.
CounterRuns = (CounterRuns or 0) + 1
return { runs = CounterRuns }
