-- Breaks the component contract: returns a number instead of a table of functions.
return 42
