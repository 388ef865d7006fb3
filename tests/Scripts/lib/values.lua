-- Returns several values: Import hands them over as a list.
return 1, "two", 3.5
