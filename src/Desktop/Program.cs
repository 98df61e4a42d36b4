// Ends the process with exit code 0 from a top-level statement.
return 0;
