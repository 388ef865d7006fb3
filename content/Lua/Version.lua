-- The version of this script set; the main script logs it, so a run shows which scripts it started.
return "1"
