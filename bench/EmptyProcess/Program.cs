// Exits at once with code 0, leaving only process startup to measure.
return 0;
