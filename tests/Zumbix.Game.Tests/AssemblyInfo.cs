// every test owns its host, its services and its log: tests run in parallel
