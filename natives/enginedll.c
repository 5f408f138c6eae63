/* placeholder until the native game library stand-in lands */
int enginedll_version(void) { return 1; }
